using Events;
using LevelManagers;
using Platform;

namespace CustomLevels;

/// <summary>
/// Loads the audio copy of a stored custom song, by its position in the custom-song index, for the
/// play scene's music and the menu's preview. A failed load keeps the last clip and raises nothing.
/// </summary>
public sealed class AudioClipLoader : Component
{
    /// <summary>Raised after each successful load.</summary>
    public readonly VoidEvent OnMelodyLoaded = new();

    private int _melodyNum;

    /// <summary>The clip of the last successful load; none before the first.</summary>
    public AudioClip? AudioClip { get; private set; }

    /// <summary>Starts loading song <paramref name="melodyNum"/> of the index and returns at once.</summary>
    public void LoadAudioClip(int melodyNum)
    {
        _melodyNum = melodyNum;
        StartRoutine(Load());
    }

    private IEnumerator<Wait> Load()
    {
        var details = LevelFiles.ReadSongDetails(Host.Storage);
        if (details is null || _melodyNum < 0 || _melodyNum >= details.SongNames.Length)
            yield break;
        if (!Host.Storage.TryGetPath(LevelFiles.AudioFileName(details.SongNames[_melodyNum]), out var path))
            yield break;

        // The copy keeps the picked file's bytes under the store's one name: its format is told by its content.
        var request = Host.AudioDecoder.Request(path);
        try
        {
            yield return Wait.Until(() => request.IsDone);
            if (!request.IsError && request.Clip is { } clip)
            {
                AudioClip = clip;
                Log.Line(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Custom song loaded: {details.SongNames[_melodyNum]}, {clip.LengthSeconds:0.00} s"));
                OnMelodyLoaded.Invoke();
                Host.Device.CollectMemoryNow();
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}
