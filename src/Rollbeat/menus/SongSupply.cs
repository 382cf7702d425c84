using Platform;

namespace Audio;

/// <summary>
/// The built-in songs as they become ready: the game renders them in the background on its first
/// start, so the menu asks whether a song is ready, shows how far one is, and asks for it first.
/// </summary>
public interface ISongSupply
{
    bool IsSongReady(int song);

    /// <summary>0..1: 1 once ready.</summary>
    float SongProgress(int song);

    /// <summary>Makes this song the next one readied.</summary>
    void Prefer(int song);

    /// <summary>Begins readying every song not ready yet, in the background: <paramref name="chosen"/> first.</summary>
    void StartPreparing(int chosen);

    /// <summary>The song's preview, or none while the song is not ready.</summary>
    AudioClip? LoadPreview(int song);

    bool IsMenuThemeReady { get; }

    /// <summary>True while songs are being made in the background.</summary>
    bool IsPreparing { get; }
}
