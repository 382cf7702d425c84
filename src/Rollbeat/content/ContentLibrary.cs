using Info;
using LevelManagers;
using Platform;
using Rollbeat.Content.Assets;
using Rollbeat.Content.Levels;
using Rollbeat.Content.Music;
using Rollbeat.Content.Pictures;
using Rollbeat.Content.Synth;

namespace Rollbeat.Content;

/// <summary>
/// Makes the built-in content on demand and keeps the rendered songs in the cache. Everything here
/// may be asked for from any thread; each song renders at most once at a time.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>Seconds of each menu preview.</summary>
    public const double PreviewSeconds = 20;

    private readonly Lazy<SongScore>[] _scores;
    private readonly Lazy<SongScore> _menuScore = new(() => Composer.Compose(Songs.MenuTheme));
    private readonly object[] _renderLocks = [.. Enumerable.Range(0, Songs.All.Length + 1).Select(_ => new object())];

    public ContentLibrary(SongCache cache)
    {
        Cache = cache;
        _scores = [.. Songs.All.Select(s => new Lazy<SongScore>(() => Composer.Compose(s)))];
    }

    public SongCache Cache { get; }

    public static int SongCount => Songs.All.Length;

    public SongScore Score(int song) => _scores[song].Value;

    public LevelData Level(int song) => BeatMapBuilder.Build(Score(song), song + 1);

    /// <summary>Whether a song and its preview are rendered already.</summary>
    public bool IsReady(int song) => Cache.Has(SongKey(song)) && Cache.Has(PreviewKey(song));

    public bool IsMenuThemeReady => Cache.Has(MenuKey);

    /// <summary>The whole song, from the cache or rendered now (and then cached).</summary>
    public AudioClip Song(int song) => ToClip(Songs.All[song].ResourceName, SongSamples(song));

    public AudioClip Preview(int song)
    {
        var samples = Cache.Read(PreviewKey(song), out _, out _);
        if (samples is null)
        {
            RenderSong(song, null, default);
            samples = Cache.Read(PreviewKey(song), out _, out _) ?? MakePreview(Score(song), SongSamples(song));
        }
        return ToClip(Songs.All[song].ResourceName + " preview", samples);
    }

    public AudioClip MenuTheme()
    {
        lock (_renderLocks[^1])
        {
            var samples = Cache.Read(MenuKey, out _, out _);
            if (samples is null)
            {
                samples = SongRenderer.Render(_menuScore.Value);
                Cache.Write(MenuKey, samples, SongRenderer.SampleRate, SongRenderer.Channels);
            }
            return ToClip(Songs.MenuTheme.ResourceName, samples);
        }
    }

    public static AudioClip Sound(string name) =>
        AudioClip.FromSamples(name, InterfaceSounds.Render(name), SongRenderer.SampleRate, SongRenderer.Channels);

    /// <summary>
    /// Renders every song, preview and the menu theme that the cache lacks, several at a time, and
    /// removes renders of older content versions. <paramref name="progress"/> hears the finished
    /// share, 0..1, from worker threads.
    /// </summary>
    public void PrepareAll(Action<float>? progress, CancellationToken token)
    {
        Cache.DeleteStale();
        var missing = Enumerable.Range(0, SongCount).Where(s => !IsReady(s)).ToList();
        var menuMissing = !IsMenuThemeReady;
        // The menu theme is short: a fifth of a song's work.
        var total = missing.Count + (menuMissing ? 0.2f : 0f);
        if (total == 0)
        {
            progress?.Invoke(1f);
            return;
        }
        var shares = new float[missing.Count + 1];
        var gate = new object();
        void Report(int slot, float share)
        {
            if (progress is null)
                return;
            lock (gate)
            {
                shares[slot] = share;
                progress(Math.Min(1f, shares.Sum() / total));
            }
        }
        // Two or three songs at once, each spread over cores: enough to fill the machine without
        // holding more than a few songs' buffers in memory.
        var options = new ParallelOptions { CancellationToken = token, MaxDegreeOfParallelism = 3 };
        Parallel.For(0, missing.Count + (menuMissing ? 1 : 0), options, k =>
        {
            if (k == missing.Count)
            {
                MenuTheme();
                Report(k, 0.2f);
                return;
            }
            RenderSong(missing[k], f => Report(k, f), token);
            Report(k, 1f);
        });
        progress?.Invoke(1f);
    }

    /// <summary>Starts <see cref="PrepareAll"/> on a background task; the result is read without locks.</summary>
    public ContentPreparation StartPreparing(BackgroundTasks tasks)
    {
        var preparation = new ContentPreparation();
        preparation.Task = tasks.Run(token =>
        {
            try
            {
                PrepareAll(f => preparation.Report(f), token);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The game still runs: a song that is not ready renders when it is first played.
                Log.Line($"Could not ready the built-in songs: {e.GetBaseException().Message}");
                throw;
            }
        });
        return preparation;
    }

    public static string SongKey(int song) => $"song{song + 1:00}";

    public static string PreviewKey(int song) => $"preview{song + 1:00}";

    public const string MenuKey = "menu";

    private short[] SongSamples(int song)
    {
        var samples = Cache.Read(SongKey(song), out _, out _);
        return samples ?? RenderSong(song, null, default);
    }

    private short[] RenderSong(int song, Action<float>? progress, CancellationToken token)
    {
        lock (_renderLocks[song])
        {
            // Another thread may have finished it while this one waited.
            if (IsReady(song) && Cache.Read(SongKey(song), out _, out _) is { } cached)
                return cached;
            var score = Score(song);
            var samples = SongRenderer.Render(score, progress, token);
            Cache.Write(SongKey(song), samples, SongRenderer.SampleRate, SongRenderer.Channels);
            Cache.Write(PreviewKey(song), MakePreview(score, samples), SongRenderer.SampleRate, SongRenderer.Channels);
            return samples;
        }
    }

    /// <summary>
    /// The loudest drop (by measured level), from its first beat for <see cref="PreviewSeconds"/>, with
    /// a short fade in so it starts cleanly; the menu fades its end out itself.
    /// </summary>
    public static short[] MakePreview(SongScore score, short[] samples)
    {
        var sr = SongRenderer.SampleRate;
        var frames = samples.Length / 2;
        var length = (int)(PreviewSeconds * sr);
        var best = score.Sections[0];
        var bestLevel = -1.0;
        foreach (var section in score.Sections.Where(s => s.Kind == SectionKind.Drop))
        {
            var a = (int)(section.Start * sr);
            var b = Math.Min(frames, a + length);
            var sum = 0.0;
            for (var n = a; n < b; n++)
                sum += (double)samples[2 * n] * samples[2 * n] + (double)samples[2 * n + 1] * samples[2 * n + 1];
            var level = sum / Math.Max(1, b - a);
            if (level > bestLevel)
            {
                bestLevel = level;
                best = section;
            }
        }
        var start = Math.Clamp((int)Math.Round(best.Start * sr), 0, Math.Max(0, frames - length));
        length = Math.Min(length, frames - start);
        var preview = new short[length * 2];
        Array.Copy(samples, start * 2, preview, 0, length * 2);
        var fadeIn = (int)(0.01 * sr);
        var fadeOut = (int)(0.05 * sr);
        for (var n = 0; n < length; n++)
        {
            var g = Math.Min(1.0, Math.Min((double)n / fadeIn, (double)(length - n) / fadeOut));
            if (g >= 1.0)
                continue;
            preview[2 * n] = (short)Math.Round(preview[2 * n] * g);
            preview[2 * n + 1] = (short)Math.Round(preview[2 * n + 1] * g);
        }
        return preview;
    }

    private static AudioClip ToClip(string name, short[] samples)
    {
        var floats = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            floats[i] = samples[i] * (1f / 32768f);
        return AudioClip.FromSamples(name, floats, SongRenderer.SampleRate, SongRenderer.Channels);
    }

    public MelodyData MelodyData() => new()
    {
        MelodyInfo =
        [
            .. Enumerable.Range(0, SongCount).Select(s => new MelodyInfo
            {
                MelodyName = Songs.All[s].Title,
                MelodyAuthor = Songs.Artist,
                AudioClip = Preview(s),
                Sprite = Pictures.Pictures.Cover(s),
            }),
        ],
    };

    public static BGImagesData BackgroundImages() => new()
    {
        MenuBGImages = [.. Enumerable.Range(0, SongCount).Select(Pictures.Pictures.MenuBackground)],
        GameBgImages = [.. Enumerable.Range(0, SongCount).Select(Pictures.Pictures.Ground)],
        CustomLevelMenuBG = Pictures.Pictures.CustomMenuBackground(),
        CustomLevelGameBG = Pictures.Pictures.CustomGround(),
    };
}

/// <summary>The progress of readying the content, written by the worker and read each frame without a lock.</summary>
public sealed class ContentPreparation
{
    private float _progress;

    internal BackgroundTask? Task { get; set; }

    /// <summary>0..1; exactly 1 once everything is ready.</summary>
    public float Progress => IsDone ? 1f : Math.Min(Volatile.Read(ref _progress), 0.999f);

    public bool IsDone => Task is { IsCompleted: true };

    public bool Failed => Task is { IsFaulted: true };

    public Exception? Error => Task?.Error;

    public void Cancel() => Task?.Cancel();

    /// <summary>Waits for the work to end; for tests and the command line, never from a frame.</summary>
    public void WaitForExit() => Task?.WaitForExit();

    internal void Report(float progress)
    {
        // Progress only grows, whichever worker reports last.
        float seen;
        do
        {
            seen = Volatile.Read(ref _progress);
            if (progress <= seen)
                return;
        }
        while (Interlocked.CompareExchange(ref _progress, progress, seen) != seen);
    }
}
