using Platform;

namespace Constants;

/// <summary>
/// Flags live in the store as ints. Only a stored 1 means true, so a stray value left by an older
/// build or a hand edit reads as off rather than on.
/// </summary>
public static class PreferenceFlags
{
    public static bool GetFlag(this PreferenceStore prefs, string key, bool defaultValue = false) =>
        prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetFlag(this PreferenceStore prefs, string key, bool value) => prefs.SetInt(key, value ? 1 : 0);
}
