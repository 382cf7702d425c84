using System.Globalization;
using System.Numerics;
using Constants;
using LevelManagers;
using Managers;
using Platform;
using Rollbeat.Scenes;

namespace Rollbeat.Gameplay;

/// <summary>
/// The run from the command line: <c>rollbeat play</c> opens the window straight into a level, and
/// <c>rollbeat simulate</c> plays one headless at full speed, with or without the bot.
/// </summary>
public static class RunCommands
{
    public const int Levels = 10;

    /// <summary>Frame time of a simulated run: a steady 60 Hz display.</summary>
    public const float SimulatedFrame = 1f / 60f;

    /// <summary>What a finished run came to.</summary>
    public sealed record Result(bool Won, bool Perfect, int Score, int Combo, int Coins, long Frames, long FixedSteps,
        double GameSeconds, double WallSeconds)
    {
        public string ToJson() => string.Create(CultureInfo.InvariantCulture,
            $$"""{"won":{{Lower(Won)}},"perfect":{{Lower(Perfect)}},"score":{{Score}},"combo":{{Combo}},"coins":{{Coins}},"frames":{{Frames}},"fixedSteps":{{FixedSteps}},"gameSeconds":{{GameSeconds:0.###}},"wallSeconds":{{WallSeconds:0.####}}}""");

        public string ToLines() => string.Create(CultureInfo.InvariantCulture,
            $"won: {Lower(Won)}\nperfect: {Lower(Perfect)}\nscore: {Score}\ncombo: {Combo}\ncoins: {Coins}\nframes: {Frames}\n" +
            $"fixed steps: {FixedSteps}\ngame seconds: {GameSeconds:0.###}\nwall seconds: {WallSeconds:0.####}\n" +
            $"speed-up: {(WallSeconds > 0 ? GameSeconds / WallSeconds : 0):0}x");

        private static string Lower(bool b) => b ? "true" : "false";
    }

    /// <summary>
    /// Stores the song to play as the menu would: built-in level <paramref name="level"/> (0-based; the
    /// command line and the menu number them from 1, and its messages do too).
    /// </summary>
    public static string? ChooseLevel(Host host, int level)
    {
        if (level is < 0 or >= Levels)
            return $"--level must be a level number from 1 to {Levels}, not {level + 1}";
        if (!host.Resources.Contains(LevelPath(level)))
            return $"level {level + 1} has no beat map";
        host.Prefs.SetInt(SaveRepo.MelodyNumber, level);
        host.Prefs.SetFlag(SaveRepo.IsCustomLevel, false);
        return null;
    }

    /// <summary>
    /// Stores custom song <paramref name="index"/> (0-based) of the custom-song index as the song to play, as the
    /// song list would.
    /// </summary>
    public static string? ChooseCustomLevel(Host host, int index)
    {
        var details = LevelFiles.ReadSongDetails(host.Storage);
        if (details is null || details.SongNames.Length == 0)
            return "there are no custom levels yet (make one with rollbeat generate)";
        if (index < 0 || index >= details.SongNames.Length)
            return $"--custom must be a song of MY SONGS from 1 to {details.SongNames.Length}, not {index + 1}";
        host.Prefs.SetInt(SaveRepo.MelodyNumber, index);
        host.Prefs.SetFlag(SaveRepo.IsCustomLevel, true);
        host.Prefs.SetString(SaveRepo.CustomLevelName, details.SongNames[index]);
        return null;
    }

    private static string LevelPath(int level) => string.Format(CultureInfo.InvariantCulture, "Levels/{0}", level + 1);

    /// <summary>A run measured against its song: the sync log's file, and a hitch to stand in at a song time (NaN: none).</summary>
    public sealed record Measuring(string LogPath, double StallAtSeconds, int StallMilliseconds);

    /// <summary>
    /// Opens the run in the window. With <paramref name="screenshot"/> it instead steps steady 60 Hz frames
    /// until <paramref name="atSeconds"/> of real run time, saves that frame and returns. With
    /// <paramref name="measuring"/> it writes the sync log and closes once the run is over and the song has stopped.
    /// </summary>
    public static int Play(Host host, bool autoplay, string? screenshot, float atSeconds, TextWriter output, Measuring? measuring = null)
    {
        var bot = autoplay ? new Autoplay(host) : null;
        host.Scenes.LoadScene(GameScene.Name);
        if (measuring is not null)
        {
            using var log = new StreamWriter(measuring.LogPath, append: false) { AutoFlush = true };
            Measure(host, log, measuring);
            host.Run();
            return 0;
        }
        if (screenshot is null)
        {
            host.Run();
            return 0;
        }
        var frames = Math.Max(1, (int)MathF.Round(atSeconds / SimulatedFrame));
        // Only the captured frame is seen: the ones before it are played, not drawn, so a picture far
        // into a run costs little more than the run itself.
        var hidden = StopDrawing(host.Scenes.Active);
        for (var frame = 1; frame <= frames; frame++)
        {
            if (frame == frames)
            {
                foreach (var component in hidden)
                    component.Enabled = true;
                host.CaptureNextFrame(screenshot);
            }
            host.Step(SimulatedFrame);
        }
        GC.KeepAlive(bot);
        output.WriteLine(screenshot);
        return 0;
    }

    /// <summary>
    /// Plays level <paramref name="level"/> headless as fast as the machine allows, in a store of its
    /// own (a simulated run never touches the player's progress), until the victory panel or the
    /// continue offer shows.
    /// </summary>
    public static Result Simulate(Func<string, Host> createHost, int level, bool autoplay, bool draw = false) =>
        Simulate(createHost, autoplay, draw, _ => { }, host =>
        {
            if (ChooseLevel(host, level) is { } error)
                throw new ArgumentException(error);
            var beats = host.Resources.Load<LevelData>(LevelPath(level))?.BeatInfos ?? [];
            var song = host.Resources.Load<AudioClip>("Music/" + SongNames[level]);
            return Math.Max(beats.Length > 0 ? beats[^1].TimeToSpawn : 0f, song?.LengthSeconds ?? 0f);
        });

    /// <summary>
    /// Plays custom level <paramref name="index"/> (0-based) of the player's data folder <paramref name="player"/>
    /// the same way: its song and level are copied into the run's own store, so the player's folder is only read.
    /// </summary>
    public static Result SimulateCustom(Func<string, Host> createHost, PrivateStorage player, int index, bool autoplay)
    {
        var details = LevelFiles.ReadSongDetails(player);
        if (details is null || details.SongNames.Length == 0)
            throw new ArgumentException("there are no custom levels yet (make one with rollbeat generate)");
        if (index < 0 || index >= details.SongNames.Length)
            throw new ArgumentException($"--custom must be a song of MY SONGS from 1 to {details.SongNames.Length}, not {index + 1}");
        var name = details.SongNames[index];
        var levelFile = LevelFiles.LevelFileName(name, (DifficultyLevels)details.DifficultyLevels[index]);
        var level = LevelFiles.ReadCustomLevel(player, levelFile)
                    ?? throw new ArgumentException($"custom song {index + 1} ({name}) has no level that can be read");
        if (!player.TryGetPath(LevelFiles.AudioFileName(name), out var audio) || !File.Exists(audio))
            throw new ArgumentException($"custom song {index + 1} ({name}) has lost its audio");
        return Simulate(createHost, autoplay, draw: false, directory =>
        {
            var own = new PrivateStorage(directory);
            File.Copy(audio, Path.Combine(directory, LevelFiles.AudioFileName(name)));
            LevelFiles.WriteCustomLevel(own, levelFile, level);
            LevelFiles.WriteSongDetails(own, new SongDetails { SongNames = [name], DifficultyLevels = [details.DifficultyLevels[index]] });
        }, host =>
        {
            if (ChooseCustomLevel(host, 0) is { } error)
                throw new ArgumentException(error);
            // The song's length is known once the run has decoded it; the longest a custom song can be stands in.
            var lastBeat = level.BeatInfos.Length > 0 ? level.BeatInfos[^1].TimeToSpawn : 0f;
            return Math.Max(lastBeat, CustomLevels.CustomLevelCreator.MaxClipSeconds);
        });
    }

    // prepare fills the run's own store before its host opens it; choose stores the level to play and gives the
    // seconds of song and beats it lasts at most.
    private static Result Simulate(Func<string, Host> createHost, bool autoplay, bool draw, Action<string> prepare,
        Func<Host, float> choose)
    {
        var directory = Directory.CreateTempSubdirectory("rollbeat-simulate-").FullName;
        try
        {
            prepare(directory);
            using var host = createHost(directory);
            // Nobody feels a bot's haptics; and a log line per hit would only slow it down.
            host.Haptics = new SilentHaptics();
            var seconds = choose(host);
            host.Prefs.SetInt("IsTutorialPassed", 1);
            // Content is made before the clock starts: the figures are the run's, not the song renderer's.
            foreach (var asset in GameScene.Assets)
                host.Resources.Load<object>(asset);
            var limit = (long)((seconds + 60f) / SimulatedFrame);

            var bot = autoplay ? new Autoplay(host) : null;
            var start = RealClock.Now;
            host.Scenes.LoadScene(GameScene.Name);
            var parts = GameScene.Of(host.Scenes.Active)!;
            // Nobody sees a headless run: nothing is drawn, only played.
            if (!draw)
                StopDrawing(host.Scenes.Active);
            long frames = 0;
            bool? won = null;
            while (won is null && frames < limit)
            {
                host.Step(SimulatedFrame);
                frames++;
                if (parts.Victory.IsShown)
                    won = true;
                else if (parts.Defeat.IsOfferShown)
                    won = false;
            }
            var wall = RealClock.Now - start;
            GC.KeepAlive(bot);
            if (won is null)
                throw new InvalidOperationException($"the run did not end within {limit} frames");
            var time = host.Time;
            return new Result(won.Value, won.Value && parts.LevelManager.IsPerfectLevel, parts.Score.Score, parts.Combo.Combo,
                parts.Money.MoneyAmount, frames, (long)Math.Round(time.FixedTime / time.FixedDeltaTime), time.Time, wall);
        }
        finally
        {
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Watches the run just loaded with a <see cref="SyncLog"/>.</summary>
    public static SyncLog Measure(Host host, TextWriter log, Measuring measuring)
    {
        var scene = host.Scenes.Active;
        var parts = GameScene.Of(scene) ?? throw new InvalidOperationException("the play scene did not load");
        var watcher = scene.CreateObject("Sync log").AddComponent(new SyncLog(new SyncLog.References
        {
            Output = log, Song = parts.Melody, LevelLoader = parts.LevelLoader, RunIsOver = () => parts.Victory.IsShown || parts.Defeat.IsOfferShown,
            PlayerZ = GameScene.PlayerZ, BallSpeed = GameScene.BallSpeed, TravelSeconds = GameScene.TravelSeconds, Delay = parts.Audio.Delay,
        }));
        // Both are first read in the watcher's first late update, after this.
        watcher.QuitAtEnd = true;
        if (!double.IsNaN(measuring.StallAtSeconds))
            watcher.StallAt(measuring.StallAtSeconds, measuring.StallMilliseconds);
        return watcher;
    }

    // Switches off the scene's cameras and canvases; returns them, to be switched on again.
    private static List<Component> StopDrawing(Scene scene)
    {
        var hidden = new List<Component>();
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponentInChildren<Camera>() is { Enabled: true } camera)
                hidden.Add(camera);
            if (root.GetComponent<Canvas>() is { Enabled: true } canvas)
                hidden.Add(canvas);
        }
        foreach (var component in hidden)
            component.Enabled = false;
        return hidden;
    }

    private static readonly string[] SongNames =
    [
        "1_Beat_this_love", "2_Numb", "3_Lost_in_sound", "4_Victim", "5_Forever", "6_Dance_all_night", "7_Saving_me",
        "8_Ascent", "9_Tell_me", "10_Sweet_dreams",
    ];

    private sealed class SilentHaptics : IHaptics
    {
        public void Initialize() { }
        public void Release() { }
        public void Vibrate() { }
        public void Play(HapticType type) { }
    }
}

/// <summary>
/// A bot that plays through the real input path: it holds the pointer down and drags the ball to the
/// road of the nearest beat ball still ahead, holding back while an obstacle is about to pass where
/// it would go. Its first press is also the tutorial's tap.
/// </summary>
public sealed class Autoplay
{
    // Obstacles closer than this along the track (either side) block a move onto their road.
    private const float DangerDepth = 1.9f;
    // The player's radius plus an obstacle's half-width, and a margin.
    private const float DangerWidth = 1.05f;

    private readonly Host _host;
    private Scene? _scene;
    private GameScene.Parts? _parts;
    private Vector2 _pointer;
    private bool _holding;

    public Autoplay(Host host)
    {
        _host = host;
        host.InputHook = Drive;
    }

    private void Drive(RawInput raw)
    {
        var scene = _host.Scenes.Active;
        if (scene != _scene)
        {
            _scene = scene;
            _parts = GameScene.Of(scene);
            _holding = false;
        }
        if (_parts is null)
            return;
        // Once the run is over the end panel is the player's: the bot lets go.
        if (_parts.Victory.RunIsOver)
            return;
        if (!_holding)
        {
            // Press in the middle of the track, away from every button.
            _pointer = new Vector2(_host.Window.Width * 0.5f, _host.Window.Height * 0.7f);
            _holding = true;
            raw.PointerDown = true;
            raw.PointerPosition = _pointer;
            return;
        }
        raw.PointerDown = true;
        var player = _parts.Player.Transform.Position;
        var target = TargetX(player);
        var dx = (target - player.X) * 100f / Math.Max(0.01f, _parts.Controller.Sensitivity);
        _pointer.X += dx;
        raw.PointerPosition = _pointer;
    }

    private float TargetX(Vector3 player)
    {
        var pool = Pooler.Instance;
        if (pool is null)
            return player.X;
        var best = float.MaxValue;
        var target = player.X;
        var objects = pool.PooledObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || !o.CompareTag("BeatBall"))
                continue;
            var p = o.Transform.Position;
            if (p.Z < player.Z - 0.5f || p.Z >= best)
                continue;
            best = p.Z;
            target = p.X;
        }
        // On a slow machine an obstacle comes a long way in one frame: look that much further ahead.
        var ahead = DangerDepth + 2f * GameScene.BallSpeed * _host.Time.FrameDeltaTime;
        if (!IsSafe(objects, player, target, ahead))
            return IsSafe(objects, player, player.X, ahead) ? player.X : SafestX(objects, player, ahead);
        return target;
    }

    private static bool IsSafe(IReadOnlyList<GameObject> objects, Vector3 player, float x, float ahead)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || !o.CompareTag("Obstacle"))
                continue;
            var p = o.Transform.Position;
            var depth = p.Z - player.Z;
            if (depth < ahead && depth > -DangerDepth && MathF.Abs(p.X - x) < DangerWidth)
                return false;
        }
        // A drag moves the ball within one frame, and contacts are only looked at in the fixed steps,
        // so passing over a road on the way is harmless.
        return true;
    }

    private static float SafestX(IReadOnlyList<GameObject> objects, Vector3 player, float ahead)
    {
        foreach (var x in GameScene.RoadX)
            if (IsSafe(objects, player, x, ahead))
                return x;
        return player.X;
    }
}
