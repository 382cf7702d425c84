using System.Numerics;
using Ads;
using Audio;
using Backgrounds;
using Ball;
using ComboSystem;
using CustomLevels;
using GameSettings;
using Info;
using LevelManagers;
using Managers;
using Platform;
using Player;
using Score;
using Settings;
using Spawners;
using UI;
using Utils;
using ComboLabel = ComboSystem.ComboPresenter;
using Rollbeat.Content.Pictures;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

/// <summary>
/// The play scene: the track, the player's ball, the pool of everything the spawner releases, the
/// managers of a run and its interface. Scene values come first, then the objects, then the event
/// connections, as a scene file would hold them.
/// </summary>
public static partial class GameScene
{
    public const string Name = "GameScene";

    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    // Timing: a released ball must reach the player exactly when its note plays, D = 2.3 s after
    // release at the default "MusicDelay". Ball speed × travel time = release distance.
    public const float TravelSeconds = 2.3f;
    public const float BallSpeed = 20f;
    public const float PlayerZ = 0f;
    public const float ReleaseZ = PlayerZ + BallSpeed * TravelSeconds; // 46 units ahead of the player
    public const float BallY = 0.4f;

    // Roads 1, 2, 3 at increasing x, inside the steering borders; 1.3 apart, so a ball centred on one
    // road passes clear of obstacles on the next (player radius 0.4 + obstacle half-size 0.4 < 1.3).
    public const float OuterRoadX = 1.3f;
    public static readonly float[] RoadX = [-OuterRoadX, 0f, OuterRoadX];
    public const float RoadWidth = 1.16f;
    public const float PlayerScale = 0.8f;
    public const float PlayerRadius = PlayerScale * 0.5f;
    // The edge lines sit just outside the outer roads; the steering border keeps the whole ball inside
    // them, with a hair of dark track to spare: 1.94 − 0.05 − 0.4 − 0.04 = 1.45.
    public const float EdgeLineX = OuterRoadX + RoadWidth / 2f + 0.06f;
    public const float EdgeLineWidth = 0.1f;
    private const float EdgeClearance = 0.04f;
    public const float Borders = EdgeLineX - EdgeLineWidth / 2f - PlayerRadius - EdgeClearance;
    public const float KeySteerSpeed = 8f;
    public const float PlayerSpinDegrees = 7f;
    public const float ShieldSeconds = 3f;
    // The trail streams back with the track, so it lies where the ball rolled; the skins' lifetimes are
    // cut to keep it a short comet tail (0.3 s × 0.45 at 20 units a second is 2.7 units).
    private const float TrailStreamSpeed = BallSpeed;
    private const float TrailLifetimeScale = 0.45f;

    public const float StartDelay = 0.5f;
    public const float OfferDelay = 3f;
    public const float LoaderDelay = 0.4f;
    public const float ExplosionSeconds = 1.5f;

    // The end point catches whatever got past the player, well clear of the player's own contacts.
    private static readonly Vector3 EndPointCentre = new(0f, 0.5f, -13.5f);
    private static readonly Vector3 EndPointSize = new(12f, 6f, 22f);

    // Track decorations flow with the balls and jump forward once behind the camera.
    private const float DecorBehindZ = -9f;
    private const float MarkingLoop = 64f;
    private const float MarkingSpacing = 4f;
    private const float MarkingLength = 1.5f;
    private const float GateLoop = 64f;
    private const float GateSpacing = 16f;
    private const int GateSegments = 12;
    private const float GateRadius = 3.4f;

    internal static readonly Vector3 CameraPosition = new(0f, 3.5f, -6.4f);
    internal const float CameraPitchDegrees = 17f;
    internal const float CameraFieldOfView = 58f;

    // Pool: enough copies for the densest built-in level (4 beats a second, 2.5 s on the track each)
    // without growing: about ten beat balls on the track at once, a quarter of them with two obstacles,
    // and explosions that live 1.5 s.
    private const int BeatBallCopies = 24;
    private const int ObstacleCopies = 20;
    private const int PickUpCopies = 3;
    private const int ColourExplosionCopies = 8;
    private const int ExplosionCopies = 8;
    private const int MissCopies = 6;

    // Colours.
    private static readonly Color GroundColor = Color.FromRgb(0x0E0A26);
    private static readonly Color RoadColor = Color.FromRgb(0x1B1540);
    private static readonly Color EdgeBase = Color.FromRgb(0x1D6C8C);
    private static readonly Color EdgeGlow = Color.FromRgb(0x33E1FF);
    private static readonly Color MarkingColor = Color.FromRgb(0x8E7CFF);
    private static readonly Color GateColor = Color.FromRgb(0xFF3D8B);
    private static readonly Color PortalColor = Color.FromRgb(0x8E7CFF);
    private static readonly Color BallShell = new(1f, 1f, 1f, 0.28f);
    // A dim core, so the beat colour in its glow is what the eye reads.
    private static readonly Color BallCore = Color.FromRgb(0x4A4F66);
    private static readonly Color ObstacleBase = Color.FromRgb(0x1A0C33);
    private static readonly Color CoinColor = Color.FromRgb(0xFFC93C);
    private static readonly Color CoinEdge = Color.FromRgb(0xE0A21C);
    private static readonly Color ShieldColor = Color.FromRgb(0x7DF9FF);
    private static readonly Color ExplosionColor = Color.FromRgb(0xC9B8FF);
    private static readonly Color PlayerColor = Color.FromRgb(0xFF3D8B);
    private static readonly Color PlayerBand = Color.FromRgb(0xFFFFFF);

    private static readonly Color MissColor = Color.FromRgb(0xFF4D6A, 0.55f);
    private static readonly Color KnockOutColor = Color.FromRgb(0xFF2E63, 0.38f);

    /// <summary>
    /// How strongly the run's effects light up. Reduced flashing keeps every effect but makes it
    /// smaller and dimmer, softens the glow, and leaves out the flash over the whole screen.
    /// </summary>
    internal sealed record EffectLook(int BurstParticles, float BurstGlow, float FlashGlow, float RingGlow, float RingScale,
        int SideParticles, float RoadPulse, float GlowIntensity, bool ScreenFlash)
    {
        public static readonly EffectLook Full = new(28, 1f, 1.8f, 1.5f, 2.6f, 36, 0.9f, 1.2f, ScreenFlash: true);
        public static readonly EffectLook Calm = new(10, 0.55f, 0.6f, 0.45f, 2f, 12, 0.25f, 0.8f, ScreenFlash: false);

        public static EffectLook For(ComfortOptions comfort) => comfort.ReduceFlashing ? Calm : Full;
    }

    public static SceneDefinition Definition => SceneDefinition.WithPreparation(Build, PrepareSong);

    /// <summary>
    /// A run waits for its own song and nothing else: a built-in song still being made (a first start
    /// renders them in the background) is made next while the loading bar follows it, and it is read
    /// into memory here, off the frame loop. The load holds it until the scene has taken it.
    /// </summary>
    public static Task PrepareSong(Host host, IProgress<float> progress)
    {
        var level = host.Prefs.GetInt(Constants.SaveRepo.MelodyNumber, 0);
        if (Constants.PreferenceFlags.GetFlag(host.Prefs, Constants.SaveRepo.IsCustomLevel) || level < 0 || level >= Rollbeat.Content.ContentLibrary.SongCount ||
            host.Resources.Load<ISongSupply>(Rollbeat.Content.BuiltInContent.LibraryPath) is not { } songs)
            return Task.CompletedTask;
        songs.Prefer(level);
        var path = Rollbeat.Content.BuiltInContent.MusicPath(level);
        return Task.Run(async () =>
        {
            // Should the background work stop short of it, the load below makes it here instead.
            while (!songs.IsSongReady(level) && songs.IsPreparing)
            {
                progress.Report(0.9f * songs.SongProgress(level));
                await Task.Delay(40).ConfigureAwait(false);
            }
            progress.Report(0.95f);
            return host.Resources.Load<AudioClip>(path);
        });
    }

    /// <summary>The data assets and sounds the scene loads as it is made (the level and the song come on top).</summary>
    public static IEnumerable<string> Assets =>
        [MelodyDataPath, DesignDataPath, BGImagesDataPath, .. Enum.GetNames<SoundNames>().Select(n => "Sounds/" + n)];

    private const string MelodyDataPath = "Data/MelodyData";
    private const string DesignDataPath = "Data/DesignData";
    private const string BGImagesDataPath = "Data/BGImagesData";

    /// <summary>What the scene made, for the command line's bot and for tests.</summary>
    public sealed class Parts
    {
        public required GameObject Player { get; init; }
        public required PlayerController Controller { get; init; }
        public required BeatSpawner Spawner { get; init; }
        public required LevelManager LevelManager { get; init; }
        public required LevelLoader LevelLoader { get; init; }
        public required ScoreManager Score { get; init; }
        public required ComboManager Combo { get; init; }
        public required MultiplierManager Multiplier { get; init; }
        public required MoneyManager Money { get; init; }
        public required AudioManager Audio { get; init; }
        public required AudioSource Melody { get; init; }
        public required GameStarter Starter { get; init; }
        public required Tutorial Tutorial { get; init; }
        public required GamePlayButtons Buttons { get; init; }
        public required BackToGameTimer Timer { get; init; }
        public required VictoryPanelUI Victory { get; init; }
        public required DefeatPanelUI Defeat { get; init; }
        public required AdsPresenter Ads { get; init; }
        public required PlayerShield Shield { get; init; }
        public required Interface Ui { get; init; }
    }

    /// <summary>The scene's parts, found from any of its objects.</summary>
    public static Parts? Of(Scene scene) => scene.Find("Game Scene")?.GetComponent<SceneParts>()?.Value;

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var melodyNames = MelodyNames(host);
        // The comfort options in force for this run, as the settings screen left them.
        var comfort = ComfortOptions.Read(host.Prefs);
        var look = EffectLook.For(comfort);
        var palette = BeatPalette.For(comfort.ColourBlindColours);

        // Everything is made switched off and woken below in a fixed order, once every reference is set.
        var services = Root(scene, "Services");
        var world = Root(scene, "World");
        var ui = Root(scene, "Canvas");
        var flow = Root(scene, "Run");

        // ── Services ──────────────────────────────────────────────────────────────────────────────
        var gameSpeed = services.AddComponent<GameSpeed>();
        var graphics = services.AddComponent<GraphicsManager>();
        var vibration = services.AddComponent<VibrationManager>();
        services.AddComponent<SoundsManager>();
        var soundPlayer = Child(scene, services, "Sound Player").AddComponent<SoundPlayer>(p => p.Setup(InterfaceSounds(host)));
        var levelLoader = services.AddComponent<LevelLoader>();
        var clipLoader = Child(scene, services, "Audio Clip Loader").AddComponent<AudioClipLoader>();

        // ── World ─────────────────────────────────────────────────────────────────────────────────
        var camera = Child(scene, world, "Main Camera");
        camera.Transform.LocalPosition = CameraPosition;
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraPitchDegrees * MathF.PI / 180f);
        var cam = camera.AddComponent<Camera>();
        cam.Background = Sky;
        cam.FieldOfViewDegrees = CameraFieldOfView;
        FitCamera(cam);
        var layer = camera.AddComponent<PostProcessLayer>();
        var volume = Child(scene, world, "Post Processing").AddComponent<PostProcessVolume>();
        volume.Glow!.Intensity = look.GlowIntensity;
        graphics.Setup(volume, layer);

        var track = BuildTrack(scene, world, out var leftEdge, out var rightEdge);
        var roadPulse = track.GameObject.AddComponent<RoadPulse>(p => p.Setup(RoadLines(track), look.RoadPulse, 0.32f));
        var ground = BuildGroundPicture(scene, world);
        Child(scene, world, "Game Background").AddComponent<GameBackground>(g =>
            g.Setup(host.Resources.Load<BGImagesData>(BGImagesDataPath) ?? new BGImagesData(), null, ground));
        var player = BuildPlayer(scene, world, host, out var controller, out var lives, out var shield);

        var sideLeft = SideBurst(scene, track, "Left Burst", -RoadX[2] - 1.35f, look.SideParticles);
        var sideRight = SideBurst(scene, track, "Right Burst", RoadX[2] + 1.35f, look.SideParticles);
        var effects = Child(scene, world, "Effects").AddComponent(new EffectsManager(new EffectsManager.References
        {
            RoadLineRight = rightEdge, RoadLineLeft = leftEdge, RightParticleSystem = sideRight, LeftParticleSystem = sideLeft,
            GraphicsManager = graphics,
        }));

        var roads = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            roads[i] = Child(scene, world, $"Road {i + 1} Release").Transform;
            roads[i].LocalPosition = new Vector3(RoadX[i], BallY, ReleaseZ);
        }

        var endPoint = Child(scene, world, "End Point");
        endPoint.Tag = "EndPoint";
        endPoint.Transform.LocalPosition = EndPointCentre;
        endPoint.AddComponent<BoxCollider>().Size = EndPointSize;
        var combo = endPoint.AddComponent<ComboManager>();
        var multiplier = endPoint.AddComponent<MultiplierManager>();

        // ── Interface ─────────────────────────────────────────────────────────────────────────────
        var hud = BuildInterface(scene, ui);
        var shieldSlider = hud.Root.AddComponent(new ShieldSlider(shield, hud.ShieldBar));
        shield.Setup(player.Transform.Find("Shield")!.GameObject, ShieldSeconds, shieldSlider);
        lives.Setup(shield);

        var scorePresenter = hud.Root.AddComponent(new ScorePresenter(hud.ScoreText));
        var comboPresenter = hud.Root.AddComponent<ComboLabel>(p => p.Setup(hud.ComboText));
        var multiplierPresenter = hud.Root.AddComponent(new MultiplierPresenter(hud.MultiplierBar, hud.MultiplierText));
        var coinsPresenter = hud.Root.AddComponent<CoinsPresenter>(p => p.Setup(hud.CoinsText));
        var popup = hud.Root.AddComponent(new TextAnimation1(hud.PraiseText));
        var progress = hud.Root.AddComponent(new ProgressPresenter(clipLoader, hud.ProgressBar));
        combo.Setup(comboPresenter);
        multiplier.Setup(multiplierPresenter, hud.MultiplierAnimator);

        // ── Run ───────────────────────────────────────────────────────────────────────────────────
        var score = flow.AddComponent(new ScoreManager(scorePresenter, multiplier));
        var money = flow.AddComponent<MoneyManager>(m => m.Setup(coinsPresenter, hud.CoinPopupText));
        var melodySource = Child(scene, flow, "Melody").AddComponent<AudioSource>();
        melodySource.OutputAudioMixerGroup = MixerVolumes.Music(host.Mixer);
        // The song is the run's clock: game time follows what the sound device has played of it.
        scene.Host.Time.Follow(melodySource);
        var audio = flow.AddComponent(new AudioManager(melodySource, clipLoader, progress));
        var sceneLoader = flow.AddComponent<SceneLoader>(l => l.Setup(soundPlayer, hud.LoadingScreen, hud.LoadingBar, LoaderDelay));
        var ads = flow.AddComponent<AdsPresenter>(a => a.Setup(soundPlayer, hud.AdsErrorPanel, hud.AdsErrorClose));
        var timer = flow.AddComponent(new BackToGameTimer(gameSpeed, hud.TimerText));
        var buttons = flow.AddComponent(new GamePlayButtons(new GamePlayButtons.References
        {
            PausePanel = hud.PausePanel, GameSpeed = gameSpeed, SceneLoader = sceneLoader, SoundPlayer = soundPlayer, BackToGameTimer = timer,
            FadePanel = hud.FadeAnimator,
        }));
        var pause = flow.AddComponent(new PauseUI(new PauseUI.References
        {
            GamePlayButtons = buttons, PauseButton = hud.PauseButton, RestartButton = hud.PauseRestart, ResumeButton = hud.PauseResume,
            ExitButton = hud.PauseExit, MelodyNameText = hud.MelodyNameText,
        }));
        var levelManager = endPoint.AddComponent<LevelManager>(m => m.Setup(levelLoader, melodyNames, pause));
        var tutorial = flow.AddComponent<Tutorial>(t => t.Setup(hud.TutorialOverlay));

        var pool = BuildPool(scene, flow, palette, look, roadPulse);
        endPoint.AddComponent(new MissSign(new MissSign.References
        {
            MarkName = MissMarkName, MarkZ = PlayerZ + 0.2f, MarkY = 0.03f, ComboText = hud.ComboText, Tint = MissColor with { A = 1f },
            Seconds = 0.5f,
        }));
        var knockOut = look.ScreenFlash ? hud.Root.AddComponent(new ScreenFlash(hud.KnockOutFlash, KnockOutColor, 0.45f)) : null;
        var spawner = flow.AddComponent(new BeatSpawner(new BeatSpawner.References
        {
            LevelLoader = levelLoader, BeatBall = pool.BeatBall, PowerUps = [pool.Coin, pool.Shield], Obstacle = pool.Obstacle,
            Road1Position = roads[0], Road2Position = roads[1], Road3Position = roads[2],
            MultiplierManager = multiplier, ScoreManager = score, ComboManager = combo, MoneyManager = money, EffectsManager = effects,
            TextAnimation1 = popup, GraphicsManager = graphics, VibrationManager = vibration,
        }));
        spawner.Enabled = false;
        var starter = flow.AddComponent(new GameStarter(spawner, audio, tutorial, StartDelay));

        var record = flow.AddComponent(new RunRecord(levelManager, levelLoader, score, combo));
        BaseEndUI.Count EndCount(EndPanel lines) => new()
        {
            ScoreText = lines.Score, ComboText = lines.Combo, CoinsText = lines.Coins, CoinImage = lines.CoinIcon, ComboCoinImage = lines.ComboIcon,
            GameSpeed = gameSpeed, SoundPlayer = soundPlayer, ScoreManager = score, ComboManager = combo, MoneyManager = money,
            GamePlayButtons = buttons, RunRecord = record, StatsText = lines.Stats, NewBest = lines.NewBest,
        };
        var victory = flow.AddComponent(new VictoryPanelUI(new VictoryPanelUI.References
        {
            Count = EndCount(hud.Victory), VictoryPanel = hud.VictoryPanel, LevelCompletedText = hud.LevelCompleted,
            VictoryText = hud.VictoryTitle, FlawlessVictoryText = hud.FlawlessTitle, RestartButton = hud.Victory.Restart,
            ExitButton = hud.Victory.Exit, LevelManager = levelManager,
        }));
        var defeat = flow.AddComponent(new DefeatPanelUI(new DefeatPanelUI.References
        {
            Count = EndCount(hud.Defeat), Player = player, DefeatPanel = hud.DefeatPanel, ContinueGamePanel = hud.OfferPanel,
            AdsPresenter = ads, BeatSpawner = spawner, BackToGameTimer = timer, ContinueButton = hud.OfferContinue,
            CancelButton = hud.OfferCancel, RestartButton = hud.Defeat.Restart, ExitButton = hud.Defeat.Exit,
            ContinueButtonText = hud.OfferPrice, ExplanationText = hud.OfferExplanation, AdsButtonTransform = hud.OfferAdsButton,
            ContinueButtonObject = hud.OfferContinue.GameObject, MainMusic = melodySource, Delay = OfferDelay,
        }));
        flow.AddComponent(new DesktopKeys(new DesktopKeys.References
        {
            GamePlayButtons = buttons, VictoryPanel = victory, DefeatPanel = defeat, SceneLoader = sceneLoader,
            PauseButton = hud.PauseButton, ResumeButton = hud.PauseResume, ContinueButton = hud.OfferContinue, CancelButton = hud.OfferCancel,
            VictoryRestartButton = hud.Victory.Restart, VictoryExitButton = hud.Victory.Exit,
            DefeatRestartButton = hud.Defeat.Restart, DefeatExitButton = hud.Defeat.Exit,
        }));
        hud.OfferAds.AddListener(() => ads.WatchAd(AdsPresenter.RewardedPlacement));
        flow.AddComponent(new RunLog(new RunLog.References
        {
            Spawner = spawner, LevelLoader = levelLoader, Buttons = buttons, Player = player, Score = score, Combo = combo,
        }));

        // ── Event connections ─────────────────────────────────────────────────────────────────────
        spawner.OnGameEnd.AddListener(levelManager.SaveLevel);
        spawner.OnGameEnd.AddListener(victory.EndTheGame);
        lives.OnPlayerDeath.AddListener(spawner.StopScript);
        lives.OnPlayerDeath.AddListener(defeat.StopMusic);
        if (knockOut is not null)
            lives.OnPlayerDeath.AddListener(knockOut.Flash);
        tutorial.OnTutorialFinished.AddListener(starter.EnableScripts);
        clipLoader.OnMelodyLoaded.AddListener(audio.SetMelody);
        clipLoader.OnMelodyLoaded.AddListener(progress.SetMelody);

        // ── Waking order ──────────────────────────────────────────────────────────────────────────
        // Settings first; the interface before the managers that write into it; the player before
        // anything that looks for it; the loader before the music manager that asks it for a song.
        services.SetActive(true);
        ui.SetActive(true);
        world.SetActive(true);
        flow.SetActive(true);

        var parts = new Parts
        {
            Player = player, Controller = controller, Spawner = spawner, LevelManager = levelManager, LevelLoader = levelLoader, Score = score,
            Combo = combo, Multiplier = multiplier, Money = money, Audio = audio, Melody = melodySource,
            Starter = starter, Tutorial = tutorial, Buttons = buttons, Timer = timer, Victory = victory, Defeat = defeat,
            Ads = ads, Shield = shield, Ui = hud,
        };
        scene.CreateObject("Game Scene").AddComponent<SceneParts>(p => p.Value = parts);
    }

    private sealed class SceneParts : Component
    {
        public Parts? Value { get; set; }
    }

    private static string[] MelodyNames(Host host)
    {
        var data = host.Resources.Load<MelodyData>(MelodyDataPath);
        if (data is null)
            return [];
        var names = new string[data.MelodyInfo.Length];
        for (var i = 0; i < names.Length; i++)
            names[i] = data.MelodyInfo[i].MelodyName;
        return names;
    }

    // ── The track ─────────────────────────────────────────────────────────────────────────────────

    internal static Transform BuildTrack(Scene scene, GameObject world, out MeshRenderer leftEdge, out MeshRenderer rightEdge)
    {
        var track = Child(scene, world, "Track").Transform;
        const float length = 140f;
        const float centreZ = length / 2f - 14f;

        Mesh(scene, track, "Ground", PrimitiveMesh.Cube, new Vector3(0f, -0.35f, centreZ), new Vector3(60f, 0.5f, length),
            GroundColor, Color.Black);
        for (var i = 0; i < 3; i++)
            Mesh(scene, track, $"Road {i + 1}", PrimitiveMesh.Cube, new Vector3(RoadX[i], -0.05f, centreZ),
                new Vector3(RoadWidth, 0.1f, length), RoadColor, RoadColor * 0.15f);

        leftEdge = Mesh(scene, track, "Road Line Left", PrimitiveMesh.Cube, new Vector3(-EdgeLineX, 0.02f, centreZ),
            new Vector3(EdgeLineWidth, 0.06f, length), EdgeBase, EdgeGlow);
        rightEdge = Mesh(scene, track, "Road Line Right", PrimitiveMesh.Cube, new Vector3(EdgeLineX, 0.02f, centreZ),
            new Vector3(EdgeLineWidth, 0.06f, length), EdgeBase, EdgeGlow);

        // The floor beside the track, ruled by a faint grid that streams with it: in a wide window the
        // backdrop keeps its depth instead of going flat.
        var sides = Child(scene, world, "Side Ground").Transform;
        var sideX = EdgeLineX + 0.3f + TrackPictures.SideWidth / 2f;
        MeshRenderer? firstSide = null;
        for (var side = -1; side <= 1; side += 2)
        {
            for (var i = 0; i < GroundTiles; i++)
            {
                var tile = Mesh(scene, sides, $"Side Tile {i}", PrimitiveMesh.Plane,
                    new Vector3(side * sideX, -0.09f, DecorBehindZ + TrackPictures.SideLength * (i + 0.5f)),
                    new Vector3(TrackPictures.SideWidth, 1f, TrackPictures.SideLength), Color.White, Color.Black);
                // The left side's picture is turned round, so its brighter edge lies against the track too.
                if (side < 0)
                    tile.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                tile.GameObject.AddComponent<Line>().SetupBall(BallSpeed, null);
                tile.GameObject.AddComponent<LineLoop>(l =>
                    l.Setup(DecorBehindZ - TrackPictures.SideLength / 2f, TrackPictures.SideLength * GroundTiles));
                if (firstSide is null)
                {
                    firstSide = tile;
                    tile.Material.MainTexture = TrackPictures.SideGrid;
                }
                else
                    tile.Material = firstSide.Material;
            }
        }

        // Dashed markings between the roads, streaming towards the player.
        var markingTemplate = new Template("Marking", o =>
        {
            var line = o.AddComponent<Line>();
            line.SetupBall(BallSpeed, null);
            o.AddComponent<LineLoop>(l => l.Setup(DecorBehindZ, MarkingLoop));
            var mesh = o.AddComponent<MeshRenderer>();
            mesh.Mesh = PrimitiveMesh.Cube;
            mesh.Material.Color = MarkingColor * 0.5f;
            mesh.Material.EmissionColor = MarkingColor * 0.9f;
            o.Transform.LocalScale = new Vector3(0.07f, 0.03f, MarkingLength);
        });
        var markings = Child(scene, world, "Markings").Transform;
        var between = (RoadX[1] - RoadX[0]) / 2f;
        Material? markingLook = null;
        for (var z = DecorBehindZ; z < DecorBehindZ + MarkingLoop; z += MarkingSpacing)
        {
            foreach (var x in new[] { RoadX[0] + between, RoadX[1] + between })
            {
                var marking = scene.Instantiate(markingTemplate, markings);
                marking.Transform.LocalPosition = new Vector3(x, 0.01f, z);
                // One material for every dash, so the road's pulse lights them all at once.
                var mesh = marking.GetComponent<MeshRenderer>()!;
                markingLook ??= mesh.Material;
                mesh.Material = markingLook;
            }
        }
        markings.GameObject.AddComponent<MarkingsLook>(m => m.Value = markingLook!);

        // Spinning gates over the track, flowing with it.
        var gates = Child(scene, world, "Gates").Transform;
        for (var z = DecorBehindZ + 6f; z < DecorBehindZ + GateLoop; z += GateSpacing)
        {
            var gate = Child(scene, gates.GameObject, "Gate");
            gate.Transform.LocalPosition = new Vector3(0f, 1.2f, z);
            gate.AddComponent<Line>().SetupBall(BallSpeed, null);
            gate.AddComponent<LineLoop>(l => l.Setup(DecorBehindZ - 4f, GateLoop));
            var ring = Child(scene, gate, "Ring");
            // The ring's own y axis lies along the track, so spinning about it rolls the ring round the road.
            ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            ring.AddComponent<RingRotation>();
            RingOfSegments(scene, ring.Transform, GateSegments, GateRadius, 0.07f, GateColor * 0.4f, GateColor, gap: 3);
        }

        // The portal at the far end where everything comes from.
        var portal = Child(scene, world, "Portal");
        portal.Transform.LocalPosition = new Vector3(0f, 1.1f, ReleaseZ + 3f);
        var rings = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            var ring = Child(scene, portal, $"Portal Ring {i}");
            ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            RingOfSegments(scene, ring.Transform, 12 + 2 * i, 2.4f + 0.7f * i, 0.09f, PortalColor * 0.4f,
                PortalColor * (1.2f - 0.25f * i), gap: i + 2);
            rings[i] = ring.Transform;
        }
        portal.AddComponent<RingsRotation>(r => r.Setup(rings));
        return track;
    }

    /// <summary>The lines that pulse with a catch: both edge lines and the dashes between the roads.</summary>
    private static Material[] RoadLines(Transform track)
    {
        var scene = track.GameObject.Scene;
        return
        [
            track.Find("Road Line Left")!.GameObject.GetComponent<MeshRenderer>()!.Material,
            track.Find("Road Line Right")!.GameObject.GetComponent<MeshRenderer>()!.Material,
            scene.Find("Markings")!.GetComponent<MarkingsLook>()!.Value!,
        ];
    }

    private sealed class MarkingsLook : Component
    {
        public Material? Value { get; set; }
    }

    // The song's picture lies over the three roads in tiles that flow with the track, one material for
    // all of them, so the picture set on the first shows on every tile. A tile is as wide as the roads
    // (its lines fall on their borders) and twice as long, the picture's own proportions.
    private const float GroundTileLength = 8f;
    private const int GroundTiles = 8;

    private static MeshRenderer BuildGroundPicture(Scene scene, GameObject world)
    {
        var tiles = Child(scene, world, "Ground Picture").Transform;
        var width = 3f * (RoadX[1] - RoadX[0]);
        MeshRenderer? first = null;
        for (var i = 0; i < GroundTiles; i++)
        {
            var tile = Mesh(scene, tiles, $"Ground Tile {i}", PrimitiveMesh.Plane,
                new Vector3(0f, 0.004f, DecorBehindZ + GroundTileLength * (i + 0.5f)), new Vector3(width, 1f, GroundTileLength),
                Color.White, Color.Black);
            tile.GameObject.AddComponent<Line>().SetupBall(BallSpeed, null);
            tile.GameObject.AddComponent<LineLoop>(l => l.Setup(DecorBehindZ - GroundTileLength / 2f, GroundTileLength * GroundTiles));
            if (first is null)
                first = tile;
            else
                tile.Material = first.Material;
        }
        return first!;
    }

    private static void RingOfSegments(Scene scene, Transform ring, int segments, float radius, float thickness, Color color,
        Color emission, int gap)
    {
        // Each piece covers most of its share of the circle, so the ring reads as a ring with a few breaks.
        var size = new Vector3(MathF.Tau * radius / segments * 0.82f, thickness, thickness * 1.6f);
        for (var i = 0; i < segments; i++)
        {
            // Every gap-th segment is left out: the breaks make the spin visible.
            if (gap > 0 && i % (segments / gap) == 0)
                continue;
            var angle = i * MathF.Tau / segments;
            var segment = Mesh(scene, ring, "Segment", PrimitiveMesh.Cube,
                new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius), size, color, emission);
            segment.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle + MathF.PI / 2f);
        }
    }

    private static ParticleEmitter SideBurst(Scene scene, Transform track, string name, float x, int particles)
    {
        var obj = scene.CreateObject(name, track);
        obj.Transform.LocalPosition = new Vector3(x, 0.1f, PlayerZ + 6f);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.BurstCount = particles;
        emitter.Speed = 7f;
        emitter.SpreadDegrees = 28f;
        emitter.Lifetime = 0.9f;
        emitter.Size = 0.16f;
        emitter.Gravity = -7f;
        return emitter;
    }

    // ── The player's ball ─────────────────────────────────────────────────────────────────────────

    internal static GameObject BuildPlayer(Scene scene, GameObject world, Host host, out PlayerController controller,
        out PlayerLives lives, out PlayerShield shield)
    {
        var player = Child(scene, world, "Player");
        player.Tag = "Player";
        player.Transform.LocalPosition = new Vector3(RoadX[1], BallY, PlayerZ);
        player.Transform.LocalScale = new Vector3(PlayerScale);
        player.AddComponent<SphereCollider>().Radius = 0.5f;

        // The body rolls forward: its own y axis lies across the track.
        var body = Child(scene, player, "Body");
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var ball = Mesh(scene, body.Transform, "Ball", PrimitiveMesh.Sphere, Vector3.Zero, Vector3.One, PlayerColor, PlayerColor * 0.25f);
        Mesh(scene, body.Transform, "Band", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.02f, 0.16f, 1.02f), PlayerBand, PlayerBand * 0.6f);

        var bubble = Mesh(scene, player.Transform, "Shield", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(1.55f),
            ShieldColor.WithAlpha(0.3f), ShieldColor * 0.8f);
        bubble.GameObject.SetActive(false);

        // One trail per skin; the worn skin's is the one switched on.
        var designs = host.Resources.Load<DesignData>(DesignDataPath) ?? new DesignData();
        var trails = SkinTrails(scene, player.Transform, designs, "Trail", TrailStreamSpeed, TrailLifetimeScale);
        player.AddComponent(new PlayerDesign(designs, ball, trails));

        controller = player.AddComponent<PlayerController>(c => c.Setup(Borders, KeySteerSpeed));
        player.AddComponent<PlayerRotation>(r => r.Setup(PlayerSpinDegrees, body.Transform));
        lives = player.AddComponent<PlayerLives>();
        shield = player.AddComponent<PlayerShield>();
        return player;
    }

    // ── The pool ──────────────────────────────────────────────────────────────────────────────────

    private sealed record PoolTemplates(Template BeatBall, Template Obstacle, Template Coin, Template Shield);

    private static PoolTemplates BuildPool(Scene scene, GameObject flow, Color32[] palette, EffectLook look, RoadPulse roadPulse)
    {
        var explosion = Explosion("Explosion", ExplosionColor, look, null);
        var colourExplosions = new Template[5];
        for (var i = 0; i < 5; i++)
            colourExplosions[i] = Explosion($"Explosion Color{i + 1}", palette[i].ToColor(), look, roadPulse);

        var beatBall = new Template("BeatBall", o =>
        {
            o.Tag = "BeatBall";
            o.Transform.LocalScale = new Vector3(0.7f);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            var core = Mesh(o.Scene, o.Transform, "Core", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.62f), BallCore, Color.White);
            var shell = Mesh(o.Scene, o.Transform, "Shell", PrimitiveMesh.Sphere, Vector3.Zero, Vector3.One, BallShell, Color.White);
            var ring = Mesh(o.Scene, o.Transform, "Ring", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.35f, 0.05f, 1.35f),
                (BallShell with { A = 1f }) * 0.4f, Color.White);
            ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
            var ball = o.AddComponent(new BeatBall([shell, ring], core, colourExplosions, palette));
            ball.SetupBall(BallSpeed, explosion);
        });

        var obstacle = new Template("Obstacle", o =>
        {
            o.Tag = "Obstacle";
            o.Transform.LocalScale = new Vector3(0.8f);
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            var spin = Child(o.Scene, o, "Spin");
            spin.AddComponent<RingRotation>();
            var block = Mesh(o.Scene, spin.Transform, "Block", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(0.78f), ObstacleBase, Color.White);
            block.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, MathF.PI / 5f, 0f);
            var cross = Mesh(o.Scene, spin.Transform, "Cross", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(1.05f, 0.18f, 0.18f), ObstacleBase, Color.White);
            var cross2 = Mesh(o.Scene, spin.Transform, "Cross 2", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(0.18f, 1.05f, 0.18f), ObstacleBase, Color.White);
            // The colour goes on the block; the spikes take it too through the same material.
            cross.Material = block.Material;
            cross2.Material = block.Material;
            o.AddComponent(new Obstacle(block)).SetupBall(BallSpeed, explosion);
        });

        // A gold coin standing up and turning: a thick rim, and a face on either side with a raised
        // star, lit by the scene's light so it glints as it turns.
        var coin = new Template("CoinBall", o =>
        {
            o.Transform.LocalScale = new Vector3(0.75f);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            var spin = Child(o.Scene, o, "Spin");
            spin.AddComponent<RingRotation>();
            var rim = Mesh(o.Scene, spin.Transform, "Coin", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.13f, 0.9f),
                CoinEdge, CoinEdge * 0.12f);
            rim.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            Face(o.Scene, spin.Transform, "Face Front", PickUpPictures.CoinFace, 0.068f, 0.9f, CoinColor * 0.1f);
            Face(o.Scene, spin.Transform, "Face Back", PickUpPictures.CoinFace, -0.068f, 0.9f, CoinColor * 0.1f);
            o.AddComponent<MoneyBall>().SetupBall(BallSpeed, explosion);
        });

        // A crest inside a faint bubble, circled by a thin ring: the shield the ball will wear.
        var shieldBall = new Template("ShieldBall", o =>
        {
            o.Tag = "Shield";
            o.Transform.LocalScale = new Vector3(0.8f);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            var spin = Child(o.Scene, o, "Spin");
            spin.AddComponent<RingRotation>();
            Face(o.Scene, spin.Transform, "Crest Front", PickUpPictures.ShieldFace, 0.01f, 0.82f, ShieldColor * 0.12f);
            Face(o.Scene, spin.Transform, "Crest Back", PickUpPictures.ShieldFace, -0.01f, 0.82f, ShieldColor * 0.12f);
            Mesh(o.Scene, o.Transform, "Bubble", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(1.08f), ShieldColor.WithAlpha(0.14f),
                ShieldColor * 0.22f);
            var ring = Mesh(o.Scene, o.Transform, "Ring", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.3f, 0.035f, 1.3f),
                ShieldColor, ShieldColor * 0.9f);
            ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.25f);
            o.AddComponent<ShieldBall>().SetupBall(BallSpeed, explosion);
        });

        var missMark = new Template(MissMarkName, o =>
        {
            var ring = Mesh(o.Scene, o.Transform, "Ring", PrimitiveMesh.Plane, Vector3.Zero, Vector3.One, MissColor, Color.Black);
            ring.Material.MainTexture = PickUpPictures.Ring;
            o.AddComponent(new MissMark(new MissMark.References { Ring = ring, Color = MissColor, Seconds = 0.5f, FromScale = 0.7f, ToScale = 1.25f }));
        });

        var container = Child(scene, flow, "Pool Container");
        List<Pooler.PoolItem> items =
        [
            new("beat balls", beatBall, BeatBallCopies),
            new("obstacles", obstacle, ObstacleCopies),
            new("coins", coin, PickUpCopies),
            new("shields", shieldBall, PickUpCopies),
            new("explosions", explosion, ExplosionCopies),
            new("misses", missMark, MissCopies),
        ];
        for (var i = 0; i < 5; i++)
            items.Add(new Pooler.PoolItem($"explosions {i + 1}", colourExplosions[i], ColourExplosionCopies));
        Child(scene, flow, "Pool").AddComponent<Pooler>(p =>
        {
            p.Setup(container.Transform, items);
            p.WarmUp = true;
        });
        return new PoolTemplates(beatBall, obstacle, coin, shieldBall);
    }

    internal const string MissMarkName = "Miss Mark";

    // Turned to face the camera: the camera looks 17° down the track, so the ring stands tipped back by as much.
    private static readonly Quaternion FacingCamera = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(90f - CameraPitchDegrees) * MathF.PI / 180f);

    private static Template Explosion(string name, Color color, EffectLook look, RoadPulse? roadPulse) => new(name, o =>
    {
        var emitter = o.AddComponent<ParticleEmitter>();
        emitter.BurstCount = look.BurstParticles;
        emitter.Speed = 6.5f;
        emitter.SpreadDegrees = 180f;
        emitter.Lifetime = 0.55f;
        emitter.Size = 0.13f;
        emitter.Gravity = -3f;
        var flash = Mesh(o.Scene, o.Transform, "Flash", PrimitiveMesh.Sphere, Vector3.Zero, Vector3.One, color, color);
        var burst = new ExplosionBurst.References
        {
            Particles = emitter, Flash = flash, Color = color, FlashSeconds = 0.28f, FlashScale = 1.6f, FlashGlow = look.FlashGlow,
            SparkGlow = look.BurstGlow,
        };
        if (roadPulse is not null)
        {
            // A caught beat also spreads a ring of its colour and pulses the road lines.
            var ring = Mesh(o.Scene, o.Transform, "Ring", PrimitiveMesh.Plane, Vector3.Zero, Vector3.One, color.WithAlpha(0.9f), color);
            ring.Material.MainTexture = PickUpPictures.Ring;
            ring.Transform.LocalRotation = FacingCamera;
            burst = burst with { Ring = ring, RingSeconds = 0.38f, RingScale = look.RingScale, RingGlow = look.RingGlow, RoadPulse = roadPulse };
        }
        o.AddComponent(new ExplosionBurst(burst));
        o.AddComponent<AutoDestroy>(a => a.Setup(ExplosionSeconds));
    });

    /// <summary>A picture on a square that faces along the track, seen from the camera's side when <paramref name="z"/> is below 0.</summary>
    private static MeshRenderer Face(Scene scene, Transform parent, string name, Texture picture, float z, float size, Color emission)
    {
        var face = Mesh(scene, parent, name, PrimitiveMesh.Plane, new Vector3(0f, 0f, z), new Vector3(size, 1f, size),
            Color.White.WithAlpha(0.995f), emission);
        face.Material.MainTexture = picture;
        face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (z < 0f ? -1f : 1f) * MathF.PI / 2f);
        return face;
    }

    // ── Helpers ───────────────────────────────────────────────────────────────────────────────────

    private static GameObject Root(Scene scene, string name)
    {
        var obj = scene.CreateObject(name);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>One trail object per skin under <paramref name="parent"/>, each styled as its skin says.</summary>
    public static GameObject[] SkinTrails(Scene scene, Transform parent, DesignData designs, string name, float streamSpeed,
        float lifetimeScale = 1f)
    {
        var trails = new GameObject[designs.DesignInfo.Length];
        for (var i = 0; i < trails.Length; i++)
        {
            trails[i] = scene.CreateObject($"{name} {i}", parent);
            var trail = trails[i].AddComponent<TrailRenderer>();
            var style = designs.DesignInfo[i].Trail;
            trail.StartColor = style.StartColor;
            trail.EndColor = style.EndColor;
            trail.StartWidth = style.StartWidth;
            trail.EndWidth = style.EndWidth;
            trail.Lifetime = style.Lifetime * lifetimeScale;
            trail.StreamSpeed = streamSpeed;
        }
        return trails;
    }

    private static GameObject Child(Scene scene, GameObject parent, string name) => scene.CreateObject(name, parent.Transform);

    private static MeshRenderer Mesh(Scene scene, Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale,
        Color color, Color emission)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.Color = color;
        renderer.Material.EmissionColor = emission;
        return renderer;
    }
}
