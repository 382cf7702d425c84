using Audio;
using Info;
using LevelManagers;
using Platform;
using Rollbeat.Content.Levels;
using Rollbeat.Content.Music;
using Rollbeat.Content.Synth;
using Art = Rollbeat.Content.Pictures.Pictures;

namespace Rollbeat.Content;

/// <summary>
/// Makes the built-in content on demand. Songs are rendered once into the cache (see
/// <see cref="SongCache"/>), in the background and one at a time, in the order the player will need
/// them: <see cref="StartPreparing"/> gives the first order, <see cref="Prefer"/> moves a song to the
/// front. A song is held in memory only by whoever plays it; its preview is cut from the cached song
/// when asked for. Pictures come from the picture cache, or are painted on their first draw.
/// Everything here may be asked for from any thread; each song renders at most once at a time.
/// </summary>
public sealed class ContentLibrary : ISongSupply, IDisposable
{
    /// <summary>Seconds of each menu preview.</summary>
    public const double PreviewSeconds = 20;

    /// <summary>The menu theme's place among the songs to prepare, after the ten songs.</summary>
    public static int MenuThemeItem => SongCount;

    private readonly Lazy<SongScore>[] _scores;
    private readonly object[] _renderLocks;
    private readonly bool[] _ready;
    private readonly float[] _progress;
    private readonly BackgroundTasks _tasks;
    private readonly object _queueGate = new();
    private readonly List<int> _queue = [];
    private BackgroundTask? _worker;
    private bool _working;
    private bool _allReady;
    private bool _disposed;

    public ContentLibrary(SongCache cache, BackgroundTasks? tasks = null, PictureCache? pictures = null)
    {
        Cache = cache;
        Pictures = pictures ?? new PictureCache(cache.Storage, cache.IsWritable);
        _tasks = tasks ?? new BackgroundTasks();
        _scores = [.. Songs.All.Append(Songs.MenuTheme).Select(s => new Lazy<SongScore>(() => Composer.Compose(s)))];
        _renderLocks = [.. _scores.Select(_ => new object())];
        _progress = new float[_scores.Length];
        _ready = [.. Enumerable.Range(0, _scores.Length).Select(item => cache.Has(Key(item)))];
    }

    public SongCache Cache { get; }
    public PictureCache Pictures { get; }

    public static int SongCount => Songs.All.Length;

    public SongScore Score(int song) => _scores[song].Value;

    public LevelData Level(int song) => BeatMapBuilder.Build(Score(song), song + 1);

    /// <summary>Whether a song is rendered into the cache (its preview comes from the same file).</summary>
    public bool IsReady(int song) => Volatile.Read(ref _ready[song]);

    public bool IsMenuThemeReady => IsReady(MenuThemeItem);

    bool ISongSupply.IsSongReady(int song) => song >= 0 && song < SongCount && IsReady(song);

    /// <summary>How far a song is, 0..1: 1 once ready, the share rendered while it renders.</summary>
    public float Progress(int item) => IsReady(item) ? 1f : Math.Min(0.99f, Volatile.Read(ref _progress[item]));

    float ISongSupply.SongProgress(int song) => song >= 0 && song < SongCount ? Progress(song) : 0f;

    /// <summary>True while the background work has songs left to render.</summary>
    public bool IsPreparing
    {
        get
        {
            lock (_queueGate)
                return _working;
        }
    }

    /// <summary>The whole song: from the cache, or rendered now (and stored). Held by the caller alone.</summary>
    public AudioClip Song(int song) => ToClip(Songs.All[song].ResourceName, LoadOrRender(song));

    /// <summary>The song's preview, cut from the cached song (which is rendered now if it is not there).</summary>
    public AudioClip Preview(int song)
    {
        if (CachedPreview(song) is { } cached)
            return cached;
        var made = LoadOrRender(song);
        var samples = made.Samples.AsSpan((int)(made.PreviewStart * 2),
            (int)Math.Min(PreviewSeconds * made.SampleRate, made.Frames - made.PreviewStart) * 2).ToArray();
        return PreviewClip(song, samples, made.SampleRate);
    }

    /// <summary>
    /// The preview from the cache alone, reading only the part of the song it takes. A file that turns
    /// out damaged is made again in the background (first in line), and there is no preview until then.
    /// </summary>
    public AudioClip? LoadPreview(int song)
    {
        if (song < 0 || song >= SongCount || !IsReady(song))
            return null;
        if (CachedPreview(song) is { } cached)
            return cached;
        Volatile.Write(ref _ready[song], false);
        Prefer(song);
        return null;
    }

    private AudioClip? CachedPreview(int song)
    {
        if (Cache.Read(Key(song)) is not { PreviewStart: >= 0 } stored ||
            stored.Decode(stored.PreviewStart, (int)(PreviewSeconds * stored.SampleRate)) is not { } samples)
            return null;
        return PreviewClip(song, samples, stored.SampleRate);
    }

    private static AudioClip PreviewClip(int song, short[] samples, int rate)
    {
        ShapePreview(samples, rate);
        return AudioClip.FromPcm16(Songs.All[song].ResourceName + " preview", samples, rate, SongRenderer.Channels);
    }

    public AudioClip MenuTheme() => ToClip(Songs.MenuTheme.ResourceName, LoadOrRender(MenuThemeItem));

    /// <summary>The song as the synthesizer renders it, 16-bit at its own rate, without the cache: what export writes.</summary>
    public short[] RenderMaster(int song) => SongRenderer.Render(Score(song));

    public static AudioClip Sound(string name) =>
        AudioClip.FromSamples(name, InterfaceSounds.Render(name), SongRenderer.SampleRate, SongRenderer.Channels);

    /// <summary>
    /// Starts the background work on every song and the menu theme the cache lacks, in this order: the
    /// items of <paramref name="first"/>, the menu theme, then the songs nearest the first of them; it
    /// removes renders of older versions, paints the pictures the picture cache lacks after the first
    /// two items, and ends once everything is in the cache, logging "Built-in songs ready".
    /// </summary>
    public void StartPreparing(params int[] first)
    {
        // Once everything was ready, a later ask (the menu entered again) has nothing to start.
        if (Volatile.Read(ref _allReady) && Enumerable.Range(0, _scores.Length).All(IsReady))
            return;
        var start = first.Length > 0 ? Math.Clamp(first[0], 0, SongCount - 1) : 0;
        var order = new List<int>(first.Where(i => i >= 0 && i <= MenuThemeItem));
        if (!order.Contains(MenuThemeItem))
            order.Add(MenuThemeItem);
        // Then outwards from the first song: the player's next choices are its neighbours.
        for (var step = 0; step < SongCount; step++)
            foreach (var song in new[] { start + step, start - step })
                if (song >= 0 && song < SongCount && !order.Contains(song))
                    order.Add(song);
        lock (_queueGate)
        {
            _queue.Clear();
            _queue.AddRange(order);
            EnsureWorker();
        }
    }

    void ISongSupply.StartPreparing(int chosen) => StartPreparing(chosen);

    /// <summary>Moves an item (a song, or <see cref="MenuThemeItem"/>) to the front of the background work.</summary>
    public void Prefer(int item)
    {
        if (item < 0 || item > MenuThemeItem || IsReady(item))
            return;
        lock (_queueGate)
        {
            _queue.Remove(item);
            _queue.Insert(0, item);
            EnsureWorker();
        }
    }

    /// <summary>Renders every item the cache lacks, one after another, here and now; <paramref name="progress"/> hears 0..1.</summary>
    public void PrepareAll(Action<float>? progress, CancellationToken token)
    {
        Cache.DeleteStale();
        var missing = Enumerable.Range(0, _scores.Length).Where(i => !IsReady(i)).ToArray();
        for (var k = 0; k < missing.Length; k++)
        {
            var done = k;
            Prepare(missing[k], f => progress?.Invoke((done + f) / missing.Length), token);
        }
        progress?.Invoke(1f);
    }

    /// <summary>Waits for the background work to end; for tests and the command line, never from a frame.</summary>
    public void WaitForPreparing()
    {
        while (true)
        {
            BackgroundTask? worker;
            lock (_queueGate)
                worker = _worker;
            if (worker is null || worker.IsCompleted)
                return;
            worker.WaitForExit();
        }
    }

    /// <summary>Stops the background work and waits for it to let go of the cache.</summary>
    public void Dispose()
    {
        BackgroundTask? worker;
        lock (_queueGate)
        {
            _disposed = true;
            _queue.Clear();
            worker = _worker;
        }
        worker?.Cancel();
        worker?.WaitForExit();
    }

    public static string SongKey(int song) => $"song{song + 1:00}";

    public const string MenuKey = "menu";

    private static string Key(int item) => item == MenuThemeItem ? MenuKey : SongKey(item);

    // Under the queue's lock. The worker itself says when it stops, under the same lock, so a song
    // asked for as it finishes is never left waiting.
    private void EnsureWorker()
    {
        if (_disposed || _working)
            return;
        _working = true;
        _worker = _tasks.Run(Work);
    }

    private void Work(CancellationToken token)
    {
        var started = RealClock.Now;
        var rendered = 0;
        var processed = 0;
        var picturesStored = !Pictures.IsWritable;
        try
        {
            Cache.DeleteStale();
            Pictures.DeleteStale();
            while (!token.IsCancellationRequested)
            {
                int item;
                lock (_queueGate)
                {
                    _queue.RemoveAll(IsReady);
                    if (_queue.Count == 0 || _disposed)
                    {
                        _working = false;
                        break;
                    }
                    item = _queue[0];
                }
                if (Prepare(item, null, token))
                    rendered++;
                processed++;
                lock (_queueGate)
                    _queue.Remove(item);
                // The pictures come after the first song and the theme: a second's painting on a first start.
                if (!picturesStored && processed >= 2)
                {
                    StorePictures(token);
                    picturesStored = true;
                }
                // The renderer's buffers are garbage now: give them back before the next song.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
            if (!picturesStored && !token.IsCancellationRequested)
                StorePictures(token);
            if (!token.IsCancellationRequested)
                Volatile.Write(ref _allReady, true);
            if (!token.IsCancellationRequested)
                Log.Line(FormattableString.Invariant(
                    $"Built-in songs ready in {RealClock.Now - started:0.00} s ({rendered} rendered)"));
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // The game still runs: a song that is not ready renders when it is first played.
            Log.Line($"Could not ready the built-in songs: {e.GetBaseException().Message}");
        }
        finally
        {
            Stopped();
        }
    }

    private void Stopped()
    {
        lock (_queueGate)
            _working = false;
    }

    // Renders and stores an item unless it is ready; true when it rendered.
    private bool Prepare(int item, Action<float>? progress, CancellationToken token)
    {
        lock (_renderLocks[item])
        {
            if (IsReady(item))
                return false;
            Render(item, progress, token, keep: false);
            return true;
        }
    }

    private Made LoadOrRender(int item)
    {
        lock (_renderLocks[item])
        {
            if (Cache.Read(Key(item)) is { } stored && stored.Decode() is { } samples)
                return new Made(samples, stored.SampleRate, stored.PreviewStart);
            return Render(item, null, default)!;
        }
    }

    private sealed record Made(short[] Samples, int SampleRate, long PreviewStart)
    {
        public long Frames => Samples.Length / SongRenderer.Channels;
    }

    // Renders at the synthesizer's rate, then stores it; the song's samples come back only when asked
    // for (the background work keeps none). The caller holds the item's lock.
    private Made? Render(int item, Action<float>? progress, CancellationToken token, bool keep = true)
    {
        var master = SongRenderer.Render(Score(item), f =>
        {
            Volatile.Write(ref _progress[item], 0.8f * f);
            progress?.Invoke(0.8f * f);
        }, token, RenderThreads);
        token.ThrowIfCancellationRequested();
        // The renderer's working buffers (five times the song) are garbage now: give them back before
        // the next stage takes its own.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var made = Store(item, master, keep);
        progress?.Invoke(1f);
        return made;
    }

    // Half the cores: the menu, and the window's drawing, keep the rest while a first start renders.
    private static int RenderThreads => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// Stores a song (or, as <see cref="MenuThemeItem"/>, the theme) rendered at the synthesizer's rate:
    /// 9/10 of that rate is kept (nothing audible is lost, and the cache is a tenth smaller).
    /// </summary>
    public void StoreRendered(int item, short[] master)
    {
        lock (_renderLocks[item])
            Store(item, master, keep: false);
    }

    private Made? Store(int item, short[] master, bool keep)
    {
        var previewStart = item == MenuThemeItem ? -1 : Resampler.OutputFrame(PreviewStart(Score(item), master));
        var samples = Resampler.Resample(master, SongRenderer.Channels, RenderThreads);
        Volatile.Write(ref _progress[item], 0.9f);
        var rate = Resampler.OutputRate(SongRenderer.SampleRate);
        var stored = Cache.Write(Key(item), samples, rate, SongRenderer.Channels, out var written, previewStart);
        if (written)
            Volatile.Write(ref _ready[item], true);
        // Played as every later start will play it, from the encoded song.
        return keep || !written ? new Made(stored?.Decode() ?? samples, rate, previewStart) : null;
    }

    /// <summary>
    /// Where the preview starts, in frames of the rendered song: the loudest drop (by measured level),
    /// from its first beat, so that a whole <see cref="PreviewSeconds"/> fits.
    /// </summary>
    public static long PreviewStart(SongScore score, short[] samples)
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
        return Math.Clamp((long)Math.Round(best.Start * sr), 0, Math.Max(0, frames - length));
    }

    // A short fade in so the preview starts cleanly, and one at its very end; the menu fades it out itself.
    private static void ShapePreview(short[] preview, int rate)
    {
        var length = preview.Length / 2;
        var fadeIn = (int)(0.01 * rate);
        var fadeOut = (int)(0.05 * rate);
        for (var n = 0; n < length; n++)
        {
            var g = Math.Min(1.0, Math.Min((double)n / fadeIn, (double)(length - n) / fadeOut));
            if (g >= 1.0)
                continue;
            preview[2 * n] = (short)Math.Round(preview[2 * n] * g);
            preview[2 * n + 1] = (short)Math.Round(preview[2 * n + 1] * g);
        }
    }

    private static AudioClip ToClip(string name, Made made) =>
        AudioClip.FromPcm16(name, made.Samples, made.SampleRate, SongRenderer.Channels);

    /// <summary>The songs' titles and covers; the previews come through <see cref="ISongSupply"/>.</summary>
    public MelodyData MelodyData() => new()
    {
        MelodyInfo =
        [
            .. Enumerable.Range(0, SongCount).Select(s => new MelodyInfo
            {
                MelodyName = Songs.All[s].Title,
                MelodyAuthor = Songs.Artist,
                Sprite = Picture(CoverPicture(s)),
            }),
        ],
    };

    public BGImagesData BackgroundImages() => new()
    {
        MenuBGImages = [.. Enumerable.Range(0, SongCount).Select(s => Picture(MenuPicture(s)))],
        GameBgImages = [.. Enumerable.Range(0, SongCount).Select(s => Picture(GroundPicture(s)))],
        CustomLevelMenuBG = Picture(CustomMenuPicture),
        CustomLevelGameBG = Picture(CustomGroundPicture),
    };

    /// <summary>A drawn picture: its cache key, name, size and painter.</summary>
    private sealed record PictureRecipe(string Key, string Name, int Width, int Height, Func<Platform.Texture> Paint);

    private static PictureRecipe CoverPicture(int s) =>
        new($"cover{s + 1:00}", $"Cover {s + 1}", Art.CoverSize, Art.CoverSize, () => Art.Cover(s));

    private static PictureRecipe MenuPicture(int s) =>
        new($"menu{s + 1:00}", $"Menu background {s + 1}", Art.MenuWidth, Art.MenuHeight, () => Art.MenuBackground(s));

    private static PictureRecipe GroundPicture(int s) =>
        new($"ground{s + 1:00}", $"Ground {s + 1}", Art.GroundWidth, Art.GroundHeight, () => Art.Ground(s));

    private static readonly PictureRecipe CustomMenuPicture =
        new("menu-custom", "Custom menu background", Art.MenuWidth, Art.MenuHeight, Art.CustomMenuBackground);

    private static readonly PictureRecipe CustomGroundPicture =
        new("ground-custom", "Custom ground", Art.GroundWidth, Art.GroundHeight, Art.CustomGround);

    private static IEnumerable<PictureRecipe> AllPictures =>
        Enumerable.Range(0, SongCount).SelectMany(s => new[] { CoverPicture(s), MenuPicture(s), GroundPicture(s) })
            .Append(CustomMenuPicture).Append(CustomGroundPicture);

    private Platform.Texture Picture(PictureRecipe recipe) => Pictures.Picture(recipe.Key, recipe.Name, recipe.Width, recipe.Height, recipe.Paint);

    // Paints into the cache every picture it lacks, holding none: later starts read them.
    private void StorePictures(CancellationToken token)
    {
        foreach (var recipe in AllPictures)
        {
            token.ThrowIfCancellationRequested();
            if (!Pictures.Has(recipe.Key, recipe.Width, recipe.Height))
                Pictures.Write(recipe.Key, recipe.Width, recipe.Height, recipe.Paint().Pixels);
        }
    }
}
