/*
 * Tests the services around a run: graphics, sound and vibration settings, mixer fades, scene
 * loading, timed effects, movers, coins, the countdown and rewarded adverts. Preferences and
 * replaced devices are put in place before the component under test is added, because it uses them
 * as it starts. Time then moves in frames through Step and Run, and a time scale of 0 separates
 * what follows game time from what runs in real time. The advert tests use the Online host; a
 * scripted service is installed before a presenter is created, and results travel from the service
 * through the presenter's OnAdsFinished to its subscribers.
 */
using System.Numerics;
using Ads;
using Audio;
using Constants;
using GameSettings;
using Managers;
using Platform;
using Settings;
using UI;
using Utils;

namespace Rollbeat.Tests.Gameplay;

/// <summary>The small services of the play scene and the screens around it, each in a scene of its own.</summary>
public class ServiceTests
{
    /// <summary>
    /// With nothing stored the level is Ultra. Numbers outside the four levels are kept, not
    /// clamped: 7 and -1 come back unchanged, with post-processing on and the same glow quality as
    /// High, 4.
    /// </summary>
    [Theory]
    [InlineData(null, GraphicsLevel.Ultra, true, 2)]
    [InlineData(0, GraphicsLevel.Low, false, 12)]
    [InlineData(1, GraphicsLevel.Medium, true, 8)]
    [InlineData(2, GraphicsLevel.High, true, 4)]
    [InlineData(3, GraphicsLevel.Ultra, true, 2)]
    [InlineData(7, (GraphicsLevel)7, true, 4)]
    [InlineData(-1, (GraphicsLevel)(-1), true, 4)]
    public void TheGraphicsLevelSwitchesPostProcessingAndSetsTheGlowQuality(int? stored, GraphicsLevel level, bool on, int quality)
    {
        using var t = new TestHost();
        if (stored is { } value)
            t.Host.Prefs.SetInt(SaveRepo.GraphicsLevel, value);
        var camera = t.Scene.CreateObject("Camera");
        var layer = camera.AddComponent<PostProcessLayer>();
        var volume = t.Scene.CreateObject("Volume").AddComponent<PostProcessVolume>();
        // 12 marks "never written": no level sets it.
        volume.Glow!.Quality = 12;
        var manager = t.Scene.CreateObject("Graphics").AddComponent<GraphicsManager>(g => g.Setup(volume, layer));
        // The expectation for this layer compares stored with 0, which is unequal for null too, so
        // a missing preference leaves the layer on.
        var menuLayer = t.Scene.CreateObject("Menu Camera").AddComponent<PostProcessLayer>();
        t.Scene.CreateObject("Pp").AddComponent<PpManager>(p => p.Setup(menuLayer));

        Assert.Equal(level, manager.GraphicsLevel);
        Assert.Equal(on, volume.Enabled);
        Assert.Equal(on, layer.Enabled);
        // At Low the quality is still 12: post-processing is off and the glow is left untouched.
        Assert.Equal(quality, volume.Glow.Quality);
        // The lighter manager turns its layer off at Low alone.
        Assert.Equal(stored != 0, menuLayer.Enabled);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    public void TheSoundSwitchSetsTheListenerVolume(int? stored, float volume)
    {
        using var t = new TestHost();
        // Neither 0 nor 1, so the expected volume cannot be one that was there before the manager
        // started.
        t.Host.Audio.MasterVolume = 0.5f;
        if (stored is { } value)
            t.Host.Prefs.SetInt(SaveRepo.Sounds, value);
        t.Add<SoundsManager>();
        Assert.Equal(volume, t.Host.Audio.MasterVolume);
    }

    [Fact]
    public void EachVibrationTriggerMakesOneRequestOfItsKind()
    {
        using var t = new TestHost();
        var haptics = new RecordingHaptics();
        // Replaced before the manager is added, since its start already makes the first request,
        // "initialize".
        t.Host.Haptics = haptics;
        var vibration = t.Add<VibrationManager>();
        vibration.TriggerDefault();
        vibration.TriggerVibrate();
        vibration.TriggerSelection();
        vibration.TriggerSuccess();
        vibration.TriggerWarning();
        vibration.TriggerFailure();
        vibration.TriggerLightImpact();
        vibration.TriggerMediumImpact();
        vibration.TriggerHeavyImpact();
        vibration.Enabled = false;
        // The order counts. TriggerDefault and TriggerVibrate both come out as "vibrate", hence
        // two in a row, and switching the manager off adds the closing "release".
        Assert.Equal(["initialize", "vibrate", "vibrate", "Selection", "Success", "Warning", "Failure", "LightImpact", "MediumImpact",
            "HeavyImpact", "release"], haptics.Requests);
    }

    /// <summary>
    /// Decibels are 20 × log10 of the amplitude, so 0.5 gives -6.0206. Silence has no finite
    /// logarithm; a target of 0 is therefore held at 0.0001, which gives -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, -6.0206f)]
    [InlineData(0.5f, 0f, -80f)]
    [InlineData(2f, 1f, 0f)]
    public void AFadeMovesTheMixerLineallyInAmplitudeToTheTargetsDecibels(float seconds, float target, float decibels)
    {
        using var t = new TestHost();
        t.Host.Mixer.Group("Preview", "PreviewVolume");
        var fade = t.Add<FadeMixerGroup>();
        var ended = 0;
        fade.OnShortMelodyEnded.AddListener(() => ended++);
        fade.StartRoutine(fade.StartFade(t.Host.Mixer, "PreviewVolume", seconds, target));
        t.Run(seconds / 2f);
        t.Host.Mixer.GetFloat("PreviewVolume", out var halfway);
        // The fade starts at amplitude 1 (0 dB), and half the time covers half the way in
        // amplitude, not in decibels: towards 0.5 it stands at 0.75, about -2.5 dB, where a fade
        // linear in decibels would be at -3.
        Assert.Equal(20f * MathF.Log10(1f + (Math.Max(target, 0.0001f) - 1f) * 0.5f), halfway, 1);
        // A little more than the remaining half, so that rounding to frames cannot leave the fade
        // short of its end.
        t.Run(seconds / 2f + 0.1f);
        t.Host.Mixer.GetFloat("PreviewVolume", out var end);
        Assert.Equal(decibels, end, 2);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void AFadeOfNoDurationEndsAtOnceAndOneStartedInAPauseWaitsForTime()
    {
        using var t = new TestHost();
        t.Host.Mixer.Group("Preview", "PreviewVolume");
        var fade = t.Add<FadeMixerGroup>();
        var ended = 0;
        fade.OnShortMelodyEnded.AddListener(() => ended++);
        fade.StartRoutine(fade.StartFade(t.Host.Mixer, "PreviewVolume", 0f, 0.2f));
        // No frame has run yet: a fade of zero length raises its event inside StartRoutine and
        // leaves the mixer's value as it was, without jumping to the target.
        Assert.Equal(1, ended);
        t.Host.Mixer.GetFloat("PreviewVolume", out var untouched);
        Assert.Equal(0f, untouched);

        t.Host.Time.TimeScale = 0f;
        fade.StartRoutine(fade.StartFade(t.Host.Mixer, "PreviewVolume", 1f, 0.2f));
        t.Run(3f);
        t.Host.Mixer.GetFloat("PreviewVolume", out var paused);
        Assert.Equal(0f, paused);
        // Still the one call from the first fade; three seconds at time scale 0 neither move the
        // second fade nor end it.
        Assert.Equal(1, ended);
    }

    [Fact]
    public void TheFirstSoundOfANameIsTheOneThatPlaysAndAnUnknownNameDoesNothing()
    {
        using var t = new TestHost();
        var first = AudioClip.FromSamples("first", new float[1000], 1000, 1);
        var second = AudioClip.FromSamples("second", new float[1000], 1000, 1);
        // Both entries carry the same name, so a lookup has to choose. The first also has a volume
        // of its own, which must reach its source.
        var sounds = t.Scene.CreateObject("Sounds").AddComponent<SoundPlayer>(p => p.Setup(
        [
            new Sounds { SoundName = SoundNames.Victory, AudioClip = first, Volume = 0.4f },
            new Sounds { SoundName = SoundNames.Victory, AudioClip = second },
        ]));
        sounds.Play(SoundNames.Victory);
        // No entry has this name. The call must neither throw nor start one of the other sounds.
        sounds.Play(SoundNames.Purchase);
        Assert.True(sounds.Sounds[0].Source!.IsPlaying);
        Assert.Equal(0.4f, sounds.Sounds[0].Source!.Volume);
        Assert.False(sounds.Sounds[1].Source!.IsPlaying);
    }

    [Fact]
    public void TheLoaderShowsAnEmptyBarWaitsItsDelayInRealTimeAndFillsWithTheLoad()
    {
        using var t = new TestHost();
        // Holds the scene's preparation at its half-way report until the test lets it go, so the
        // bar can be read at a known point.
        var gate = new TaskCompletionSource();
        // Tells the test that the report has been made; without it the bar might be read before
        // the other thread got there.
        using var reported = new ManualResetEventSlim();
        t.Host.Scenes.Register("Next", new SceneDefinition(_ => { }, async (progress, _) =>
        {
            progress.Report(0.5f);
            reported.Set();
            await gate.Task;
        }));
        var screen = t.Scene.CreateObject("Loading");
        var bar = t.Scene.CreateObject("Bar", screen.Transform).AddComponent<Image>();
        // Starts away from 0, so the empty bar seen later is the work of LoadScene.
        bar.FillAmount = 0.7f;
        var loader = t.Scene.CreateObject("Loader").AddComponent(new SceneLoader(null, screen, bar, 0.4f));
        Assert.False(screen.ActiveSelf);
        // Leaving a paused run: the loader does not look at the time scale.
        t.Host.Time.TimeScale = 0f;

        loader.StartRoutine(loader.LoadScene("Next"));
        Assert.True(screen.ActiveSelf);
        Assert.Equal(0f, bar.FillAmount);
        // Short of the 0.4 s delay; the next 0.1 s carries the clock past it.
        t.Run(0.35f);
        Assert.Equal(0f, bar.FillAmount);
        // The load begins after the delay and one more frame; half its preparation, reported from another
        // thread, is load progress 0.45: the bar shows 0.45 / 0.9.
        t.Run(0.1f);
        Assert.True(reported.Wait(TimeSpan.FromSeconds(30)));
        // The report arrives on another thread, and the bar takes it over in a frame of the host.
        t.Step();
        Assert.Equal(0.5f, bar.FillAmount, 3);
        gate.SetResult();
        // The rest of the load depends on real threads, so the loop goes by wall-clock time with a
        // limit of 20 s. The short sleep lets the other thread work between frames, and the bar
        // must stay within 0 and 1 throughout.
        for (var deadline = DateTime.UtcNow.AddSeconds(20); DateTime.UtcNow < deadline && t.Scene.Name != "Next";)
        {
            Thread.Sleep(1);
            t.Step();
            Assert.InRange(bar.FillAmount, 0f, 1f);
        }
        Assert.Equal("Next", t.Scene.Name);
    }

    /// <summary>
    /// A delay of 0 still leaves the loading screen a frame: after one step the old scene is
    /// active, and three more are enough for the change.
    /// </summary>
    [Fact]
    public void WithNoDelayTheLoadStillStartsNoEarlierThanTheNextFrame()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("Next", new SceneDefinition(_ => { }));
        var screen = t.Scene.CreateObject("Loading");
        var bar = t.Scene.CreateObject("Bar", screen.Transform).AddComponent<Image>();
        var loader = t.Scene.CreateObject("Loader").AddComponent(new SceneLoader(null, screen, bar, 0f));
        loader.StartRoutine(loader.LoadScene("Next"));
        t.Step();
        Assert.NotEqual("Next", t.Scene.Name);
        t.Step(3);
        Assert.Equal("Next", t.Scene.Name);
    }

    [Fact]
    public void AnEffectSwitchedOnInAPauseGoesOffOnlyAfterPlayResumesAndItsDelayHasPassed()
    {
        using var t = new TestHost();
        var effect = t.Scene.CreateObject("Effect");
        // Switched off before the component is added, so its delay first starts at the
        // SetActive(true) made during the pause.
        effect.SetActive(false);
        effect.AddComponent<AutoDestroy>(a => a.Setup(1.5f));
        t.Host.Time.TimeScale = 0f;
        effect.SetActive(true);
        t.Run(5f);
        Assert.True(effect.ActiveSelf);
        t.Host.Time.TimeScale = 1f;
        t.Run(1.4f);
        Assert.True(effect.ActiveSelf);
        // 1.4 + 0.15 = 1.55 s of play, just past the delay of 1.5. The five paused seconds count
        // for nothing.
        t.Run(0.15f);
        Assert.False(effect.ActiveSelf);

        // Switched on again, it waits the whole delay anew.
        effect.SetActive(true);
        t.Run(1.4f);
        Assert.True(effect.ActiveSelf);
        t.Run(0.15f);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void AMoverTowardsThePlayerStopsExactlyOnItAndOneMovingBackGoesAtItsSpeed()
    {
        using var t = new TestHost();
        var player = t.Scene.CreateObject("Player");
        // The chaser's Setup gets no reference to the player, so the player is made and tagged
        // before the chaser.
        player.Tag = "Player";
        player.Transform.Position = new Vector3(1f, 0f, 0f);
        var chaser = t.Scene.CreateObject("Chaser");
        chaser.Transform.Position = new Vector3(1f, 0f, 0.05f);
        chaser.AddComponent<Mover>(m => m.Setup(4f, Mover.Target.Player));
        var back = t.Scene.CreateObject("Back");
        back.AddComponent<Mover>(m => m.Setup(6f, Mover.Target.Back));
        t.Step();
        // Exact equality after one frame: the last move has to be cut to the 0.05 that remains, or
        // the chaser would overshoot and swing around the player.
        Assert.Equal(player.Transform.Position, chaser.Transform.Position);
        // Together with the step above this makes one second, in which a speed of 6 covers 6 units
        // towards negative Z.
        t.Run(1f - TestHost.Frame);
        Assert.Equal(-6f, back.Transform.Position.Z, 3);
    }

    [Fact]
    public void RingsSpinAtOneOfFourSpeedsNeverZeroAndStandStillInAPause()
    {
        using var t = new TestHost();
        // The list matters: a lazy query would create twelve new rings at each enumeration.
        var rings = Enumerable.Range(0, 12).Select(i => t.Scene.CreateObject($"Ring {i}").AddComponent<RingRotation>()).ToList();
        t.Step();
        Assert.All(rings, r => Assert.Contains(r.RotationSpeed, new[] { -3f, -2f, 2f, 3f }));
        t.Host.Time.TimeScale = 0f;
        // Copied into a list before time runs. Left lazy, the query would read the later rotations
        // and the comparison would prove nothing.
        var before = rings.Select(r => r.Transform.LocalRotation).ToList();
        t.Run(1f);
        Assert.Equal(before, rings.Select(r => r.Transform.LocalRotation));
        t.Host.Time.TimeScale = 1f;
        t.Run(0.5f);
        Assert.All(rings, r => Assert.NotEqual(Quaternion.Identity, r.Transform.LocalRotation));
    }

    [Fact]
    public void CoinsOfPickUpsAddUpInTheRunsLabelAndTheBalanceReachesTheStoreWhenTheSceneGoes()
    {
        // Declared outside the using block because the preferences are read once more after the
        // host has been disposed.
        var t = new TestHost();
        using (t)
        {
            t.Host.Prefs.SetInt(SaveRepo.MoneyAmount, 1000);
            var label = t.Scene.CreateObject("Coins").AddComponent<Text>();
            var popup = t.Scene.CreateObject("Popup").AddComponent<Text>();
            var coins = t.Scene.CreateObject("Presenter").AddComponent<CoinsPresenter>(p => p.Setup(label));
            var money = t.Scene.CreateObject("Money").AddComponent(new MoneyManager(coins, popup));
            var shown = new List<string>();
            foreach (var n in new[] { 5, 12, 19 })
            {
                money.AddMoney(n);
                money.Animate(n);
                shown.Add(label.Value);
            }
            Assert.Equal(["5", "17", "36"], shown);
            Assert.Equal("+19", popup.Value);
            // Spending touches the overall balance alone: 1000 + 36 - 500 = 536, while the run's
            // own sum stays 36.
            money.SubtractMoney(500);
            Assert.Equal(36, money.MoneyAmount);
            Assert.Equal(536, money.OverallMoneyAmount);
            // The store still has the old balance here; the new one is written when the scene
            // goes, which the end of the using block brings about.
            Assert.Equal(1000, t.Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0));
            t.Run(0.1f);
            Assert.Equal(1.5f, popup.Transform.LocalScale.X, 3);
            t.Run(1f);
            Assert.Equal(0.5f, popup.Transform.LocalScale.X, 3);
            Assert.Equal(new Color(1f, 1f, 0f, 0f), popup.Color);
        }
        Assert.Equal(536, t.Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0));
    }

    /// <summary>
    /// A half goes to the even neighbour, so 2.5 and 1.5 both show 2. Other values go to the nearer
    /// whole number: 2.6 shows 3 and 1.2 shows 1.
    /// </summary>
    [Theory]
    [InlineData(3f, "3")]
    [InlineData(2.6f, "3")]
    [InlineData(2.5f, "2")]
    [InlineData(1.5f, "2")]
    [InlineData(1.2f, "1")]
    public void TheCountDownShowsTheNearestWholeNumberHalvesToEven(float value, string shown)
    {
        using var t = new TestHost();
        var text = t.Scene.CreateObject("Timer").AddComponent<Text>();
        var speed = t.Add<GameSpeed>();
        var timer = t.Scene.CreateObject("Count").AddComponent(new BackToGameTimer(speed, text));
        timer.SetTimerText(value);
        Assert.Equal(shown, text.Value);
    }
}

public class AdvertTests
{
    /// <summary>
    /// Counts rewards the way a game component would, listening only while it is enabled.
    /// </summary>
    private sealed class Subscriber : Component
    {
        /// <summary>
        /// The presenter is handed over in the callback of AddComponent because OnEnable already
        /// needs it.
        /// </summary>
        public static Subscriber On(Online t, AdsPresenter presenter) =>
            t.Scene.CreateObject("Subscriber").AddComponent<Subscriber>(s => s.Presenter = presenter);

        public AdsPresenter? Presenter { get; set; }
        public int Rewards;
        private Action? _reward;

        protected internal override void OnEnable()
        {
            // Made once and kept, so that OnDisable can remove the same delegate that was added,
            // and switching on again adds no second one.
            _reward ??= () => Rewards++;
            Presenter!.OnAdsFinished.Add(_reward);
        }

        protected internal override void OnDisable() => Presenter!.OnAdsFinished.Remove(_reward!);
    }

    /// <summary>A headless host that reports itself online, over a fresh data directory.</summary>
    public sealed class Online : IDisposable
    {
        private readonly string _directory = Directory.CreateTempSubdirectory("rollbeat-ads-").FullName;

        /// <summary>
        /// The default package name lacks the capitals that start the service in test mode.
        /// </summary>
        public Online(string package = "io.rollbeat.game")
        {
            Host = new Host(new HostOptions
            {
                Headless = true, DataDirectory = _directory,
                Device = new DeviceInfo(packageIdentifier: package, internetReachable: true),
            });
            Host.Scenes.Register("Test", new SceneDefinition(_ => { }));
            Host.Scenes.LoadScene("Test");
        }

        public Host Host { get; }
        /// <summary>
        /// Looked up at each use, so after a scene change it gives the new scene.
        /// </summary>
        public Scene Scene => Host.Scenes.Active;
        /// <summary>
        /// The cast holds because the host is created with Headless set.
        /// </summary>
        public HeadlessBackend Backend => (HeadlessBackend)Host.Window;

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
                Host.Step(TestHost.Frame);
        }

        /// <summary>
        /// Rounds to whole frames, so the time that passes can differ from the asked one by up to
        /// half a frame.
        /// </summary>
        public void Run(float seconds) => Step((int)MathF.Round(seconds / TestHost.Frame));

        public void Dispose()
        {
            // The host goes before its directory, since closing a scene can still write to the
            // store.
            Host.Dispose();
            Directory.Delete(_directory, recursive: true);
        }
    }

    /// <summary>
    /// The error panel starts hidden, so finding it shown means an advert failed. Install a
    /// scripted service before calling this, as the presenter initializes its service when it is
    /// added.
    /// </summary>
    private static AdsPresenter Presenter(Online t)
    {
        var panel = t.Scene.CreateObject("Error Panel");
        panel.SetActive(false);
        var close = t.Scene.CreateObject("Close").AddComponent<Button>();
        return t.Scene.CreateObject("Ads").AddComponent<AdsPresenter>(a => a.Setup(null, panel, close));
    }

    /// <summary>
    /// Finished is the one result that pays, and Failed the one that opens the panel; Skipped does
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(AdvertResult.Finished, 1, false)]
    [InlineData(AdvertResult.Skipped, 0, false)]
    [InlineData(AdvertResult.Failed, 0, true)]
    public void AWatchedAdvertRewardsEverySubscriberAndOnlyAFailureShowsTheErrorPanel(AdvertResult result, int rewards, bool error)
    {
        using var t = new Online();
        var adverts = new ScriptedAdverts(result);
        AdvertServices.Use(t.Host, adverts);
        var presenter = Presenter(t);
        var a = Subscriber.On(t, presenter);
        var b = Subscriber.On(t, presenter);
        presenter.WatchAd(AdsPresenter.RewardedPlacement);
        Assert.Equal(rewards, a.Rewards);
        Assert.Equal(rewards, b.Rewards);
        Assert.Equal(error, presenter.IsErrorPanelShown);

        // A subscriber switched off is not rewarded.
        b.Enabled = false;
        // A second round with one listener gone: for Finished the first subscriber reaches 2 and
        // the other stays at 1.
        presenter.WatchAd(AdsPresenter.RewardedPlacement);
        Assert.Equal(rewards * 2, a.Rewards);
        Assert.Equal(rewards, b.Rewards);
    }

    /// <summary>
    /// The match is case-sensitive: the same package name with "test" in small letters starts the
    /// service normally.
    /// </summary>
    [Theory]
    [InlineData("io.rollbeat.TEST", true)]
    [InlineData("io.rollbeat.test", false)]
    [InlineData("io.rollbeat.game", false)]
    public void TheServiceStartsInTestModeOnlyForAPackageSayingTestInCapitals(string package, bool testMode)
    {
        using var t = new Online(package);
        var adverts = new ScriptedAdverts(AdvertResult.Finished);
        AdvertServices.Use(t.Host, adverts);
        // Added without Setup: initializing the service needs neither the error panel nor the
        // close button.
        t.Scene.CreateObject("Ads").AddComponent<AdsPresenter>();
        Assert.True(adverts.IsInitialized);
        Assert.Equal(testMode, adverts.IsTestMode);
        Assert.Equal(AdsPresenter.GameId, adverts.GameId);
    }

    /// <summary>
    /// The service belongs to the host and outlives the scene. The second presenter finds it
    /// initialized and merely starts to listen, while the first has to stop listening when its
    /// scene goes.
    /// </summary>
    [Fact]
    public void ALaterPresenterKeepsTheServiceAsItWasAndOnlyLivePresentersHearResults()
    {
        using var t = new Online();
        var adverts = new CountingAdverts();
        AdvertServices.Use(t.Host, adverts);
        var first = Presenter(t);
        var rewards = 0;
        first.OnAdsFinished.Add(() => rewards++);
        Assert.Equal(1, adverts.Initializations);

        t.Host.Scenes.Register("Next", new SceneDefinition(s => s.CreateObject("Ads").AddComponent<AdsPresenter>()));
        t.Host.Scenes.LoadScene("Next");
        var second = t.Scene.FindComponent<AdsPresenter>()!;
        var later = 0;
        second.OnAdsFinished.Add(() => later++);
        Assert.Equal(1, adverts.Initializations);
        Assert.True(first.IsDestroyed);
        // One, not two: a listener left behind by the destroyed presenter would pass the result on
        // to the old subscribers.
        Assert.Equal(1, adverts.ListenerCount);

        adverts.Finish();
        Assert.Equal(0, rewards);
        Assert.Equal(1, later);
    }

    [Fact]
    public void TheDesktopCardCountsDownInRealTimeAndReportsFinishedSkippedOrFailed()
    {
        using var t = new Online();
        var presenter = Presenter(t);
        var rewards = 0;
        presenter.OnAdsFinished.Add(() => rewards++);
        // No service was installed for this host, so this is the built-in desktop one that the
        // presenter uses as well.
        var service = AdvertServices.For(t.Host);
        // Game time stands still for the whole test, so the countdown can advance in real time
        // alone.
        t.Host.Time.TimeScale = 0f;
        t.Backend.RecordTexts = true;

        presenter.WatchAd(AdsPresenter.RewardedPlacement);
        Assert.True(service.IsShowing);
        t.Step();
        Assert.Contains("REWARD IN 5", t.Backend.LastFrameTexts);
        // A second advert while one is up fails, and says so.
        presenter.WatchAd(AdsPresenter.RewardedPlacement);
        Assert.True(presenter.IsErrorPanelShown);
        // The refused second call must not disturb the advert already up: its reward is still
        // missing shortly before the end and comes exactly once in the next 0.3 s.
        t.Run(DesktopAdvertService.AdvertSeconds - 0.2f);
        Assert.Equal(0, rewards);
        t.Run(0.3f);
        Assert.Equal(1, rewards);
        // The reward arrives first; the card is looked for after one more frame, when it must be
        // gone.
        t.Step();
        Assert.False(service.IsShowing);
        Assert.Null(t.Scene.Find("Advert Card"));

        presenter.WatchAd(AdsPresenter.RewardedPlacement);
        t.Step();
        var skip = t.Scene.Find("Skip")!.GetComponent<Button>()!;
        skip.Click();
        // Longer than the countdown, which opens at 5, so a skipped advert that went on counting
        // would show up as a second reward.
        t.Run(6f);
        Assert.Equal(1, rewards);
        Assert.False(service.IsShowing);
    }

    /// <summary>
    /// Lets the test choose the moment of the result: Show only notes the placement, and nothing is
    /// reported until Finish is called.
    /// </summary>
    private sealed class CountingAdverts : AdvertServiceBase
    {
        public int Initializations;
        private string _placement = "";
        public override bool IsShowing => false;

        public override void Initialize(string gameId, bool testMode)
        {
            // Counted before the base call, so a repeated initialization would show even if the
            // base class ignored it.
            Initializations++;
            base.Initialize(gameId, testMode);
        }

        public override void Show(string placement) => _placement = placement;

        public void Finish() => ReportFinished(_placement, AdvertResult.Finished);
    }
}
