using System.Globalization;
using Constants;

namespace Settings;

/// <summary>
/// The music start delay, which the player tunes as an audio offset. The stored value times 10 is the
/// delay in seconds (0.23 is 2.3 s, the track's own travel time, so offset 0); the label shows the
/// difference in milliseconds: +20 MS starts the song 20 ms later, for a player who hears it early.
/// </summary>
public sealed class MusicDelay : BaseSettingsSlider
{
    public const float Default = 0.23f;

    // ±300 ms covers a wireless headset's lag; a drag moves in 5 ms steps.
    public const float Min = 0.2f;
    public const float Max = 0.26f;
    public const float Step = 0.0005f;

    public override string SaveRepoName => SaveRepo.MusicDelay;
    public override float DefaultValue => Default;

    /// <summary>The offset from the default in whole milliseconds.</summary>
    public static int OffsetMilliseconds(float value) => (int)MathF.Round((value - Default) * 10f * 1000f);

    public override string FormatValue(float value)
    {
        var ms = OffsetMilliseconds(value);
        return (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + " MS";
    }
}
