using Constants;
using Platform;

namespace Settings;

/// <summary>
/// The two comfort options of the settings screen, read by each scene as it is made (a change applies
/// from the next scene on, like the graphics level). Both are flags that read off when never written.
/// </summary>
public readonly record struct ComfortOptions(bool ReduceFlashing, bool ColourBlindColours)
{
    /// <summary>No full-screen flashes; softer glow, bursts and pulses.</summary>
    public const string ReduceFlashingKey = "ReduceFlashing";

    /// <summary>Beat colours that stay apart for colour-blind eyes.</summary>
    public const string ColourBlindColoursKey = "ColourBlindColours";

    public static ComfortOptions Read(PreferenceStore prefs) =>
        new(prefs.GetFlag(ReduceFlashingKey), prefs.GetFlag(ColourBlindColoursKey));
}
