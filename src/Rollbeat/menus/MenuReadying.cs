using Platform;
using Rollbeat.Content;

namespace Managers;

/// <summary>
/// The menu's first pictures (every cover for the song strip, the chosen song's backdrop) and its
/// sounds, loaded into the resources so the menu's first frame draws at once; the menu theme too
/// when it is ready. Nothing on the main thread asks the resources for these while this runs: the
/// menu's load waits for it to finish.
/// </summary>
public sealed class MenuReadying
{
    private readonly BackgroundTask _task;
    private float _progress;

    /// <summary>The pictures read, once the work is done: the main thread hands them to the GPU.</summary>
    public IReadOnlyList<Texture> Pictures { get; private set; } = [];

    public MenuReadying(Host host, ContentLibrary library, int chosen, bool custom)
    {
        var sounds = Enum.GetNames<Audio.SoundNames>().Select(n => "Sounds/" + n).ToArray();
        _task = host.Tasks.Run(token =>
        {
            try
            {
                var melodies = host.Resources.Load<Info.MelodyData>(BuiltInContent.MelodyDataPath);
                var backgrounds = host.Resources.Load<Info.BGImagesData>(BuiltInContent.BGImagesDataPath);
                var pictures = new List<Texture>();
                if (backgrounds is not null)
                {
                    var backdrop = custom ? backgrounds.CustomLevelMenuBG : backgrounds.MenuBGImages.ElementAtOrDefault(chosen);
                    if (backdrop is not null)
                        pictures.Add(backdrop);
                }
                if (melodies is not null)
                    pictures.AddRange(melodies.MelodyInfo.Select(m => m.Sprite).OfType<Texture>());
                // Pictures and sounds side by side: each is a few milliseconds, or a painting on a first start.
                var work = pictures.Select(p => (Action)(() => _ = p.Pixels))
                    .Concat(sounds.Select(sound => (Action)(() => host.Resources.Load<object>(sound))))
                    .ToArray();
                var done = 0;
                Parallel.ForEach(work, new ParallelOptions { CancellationToken = token, MaxDegreeOfParallelism = 4 }, step =>
                {
                    step();
                    Report(Interlocked.Increment(ref done) / (float)(work.Length + 1));
                });
                Pictures = pictures;
                if (library.IsMenuThemeReady)
                    host.Resources.Load<object>(BuiltInContent.MenuThemePath);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The game still runs: whatever is not ready is made when it is first used.
                Log.Line($"Could not ready the menu: {e.GetBaseException().Message}");
            }
        });
    }

    /// <summary>0..1, exactly 1 once the work has ended.</summary>
    public float Progress() => _task.IsCompleted ? 1f : Math.Min(Volatile.Read(ref _progress), 0.999f);

    /// <summary>Stops the work and waits for it to let go of the data folder (a picture at most).</summary>
    public void Cancel()
    {
        _task.Cancel();
        _task.WaitForExit();
    }

    private void Report(float value) => Volatile.Write(ref _progress, value);
}
