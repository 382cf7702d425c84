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
    // The song's picture lies over the three roads in tiles that flow with the track, one material for
    // all of them, so the picture set on the first shows on every tile. A tile is as wide as the roads
    // (its lines fall on their borders) and twice as long, the picture's own proportions.
    private const float GroundTileLength = 8f;
    private const int GroundTiles = 8;

    internal static readonly Vector3 CameraPosition = new(0f, 3.5f, -6.4f);
    internal const float CameraPitchDegrees = 17f;
    internal const float CameraFieldOfView = 58f;
    // Turned to face the camera: the camera looks 17° down the track, so the ring stands tipped back by as much.
    private static readonly Quaternion FacingCamera = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(90f - CameraPitchDegrees) * MathF.PI / 180f);

    // Pool: enough copies for the densest built-in level (4 beats a second, 2.5 s on the track each)
    // without growing: about ten beat balls on the track at once, a quarter of them with two obstacles,
    // and explosions that live 1.5 s.
    private const int BeatBallCopies = 24;
    private const int ObstacleCopies = 20;
    private const int PickUpCopies = 3;
    private const int ColourExplosionCopies = 8;
    private const int ExplosionCopies = 8;
    private const int MissCopies = 6;
    internal const string MissMarkName = "Miss Mark";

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

    private static readonly Color MissColor = Danger.WithAlpha(0.55f);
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
    public static Parts? Of(Scene scene) => SceneParts.Of<Parts>(scene, "Game Scene");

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

        var track = BuildTrack(scene, world);
        var roadPulse = track.Root.GameObject.AddComponent<RoadPulse>(p => p.Setup(RoadLines(track), look.RoadPulse, 0.32f));
        var ground = BuildGroundPicture(scene, world);
        Child(scene, world, "Game Background").AddComponent<GameBackground>(g =>
            g.Setup(host.Resources.Load<BGImagesData>(BGImagesDataPath) ?? new BGImagesData(), null, ground));
        var (player, controller, lives, shield, shieldBubble) = BuildPlayer(scene, world, host);

        var sideLeft = SideBurst(scene, track.Root, "Left Burst", -RoadX[2] - 1.35f, look.SideParticles);
        var sideRight = SideBurst(scene, track.Root, "Right Burst", RoadX[2] + 1.35f, look.SideParticles);
        var effects = Child(scene, world, "Effects").AddComponent(new EffectsManager(new EffectsManager.References
        {
            RoadLineRight = track.RightEdge, RoadLineLeft = track.LeftEdge, RightParticleSystem = sideRight, LeftParticleSystem = sideLeft,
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
        shield.Setup(shieldBubble, ShieldSeconds, shieldSlider);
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
        var money = flow.AddComponent(new MoneyManager(coinsPresenter, hud.CoinPopupText));
        var melodySource = Child(scene, flow, "Melody").AddComponent<AudioSource>();
        melodySource.OutputAudioMixerGroup = MixerVolumes.Music(host.Mixer);
        // The song is the run's clock: game time follows what the sound device has played of it.
        scene.Host.Time.Follow(melodySource);
        var audio = flow.AddComponent(new AudioManager(melodySource, clipLoader, progress));
        var sceneLoader = flow.AddComponent(new SceneLoader(soundPlayer, hud.LoadingScreen, hud.LoadingBar, LoaderDelay));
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
        SceneParts.Keep(scene, "Game Scene", parts);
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
}
