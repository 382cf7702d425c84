using Constants;
using Platform;

namespace Settings;

/// <summary>
/// Chooses the first graphics level and haptics setting from the machine's memory, once per
/// installation; the settings screen can change both later.
/// </summary>
public sealed class RAMChecker : Component
{
    public const string IsRamChecked = "IsRamChecked";

    protected internal override void Awake()
    {
        var prefs = Host.Prefs;
        if (prefs.GetFlag(IsRamChecked))
            return;
        prefs.SetInt(IsRamChecked, 1);
        var (vibration, level) = ForMemory(Host.Device.TotalMemoryMb);
        prefs.SetInt(SaveRepo.Vibration, vibration ? 1 : 0);
        prefs.SetInt(SaveRepo.GraphicsLevel, (int)level);
    }

    /// <summary>Below 3 GB: Low, no haptics; below 4 GB: Medium, no haptics; below 6 GB: High; from 6 GB: Ultra.</summary>
    public static (bool Vibration, GraphicsLevel Level) ForMemory(int megabytes) => megabytes switch
    {
        < 3072 => (false, GraphicsLevel.Low),
        < 4096 => (false, GraphicsLevel.Medium),
        < 6144 => (true, GraphicsLevel.High),
        _ => (true, GraphicsLevel.Ultra),
    };
}
