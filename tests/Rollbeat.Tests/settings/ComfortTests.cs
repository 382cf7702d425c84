/*
 * Follows the reduce-flashing and colour-blind preferences from the settings switches that store
 * them to the run, the knock-out, the recorder and the shop that read them. Options builds a
 * callback that writes both flags; a test hands it to its fixture, or calls it on the store before
 * the scene loads. The run tests move a scripted level along its clock, from RunStart to the
 * Arrival of a beat, and inspect the live components at chosen moments. Expected colours come
 * mainly from BeatPalette, so a palette can change without edits here. Pooler.Instance is static,
 * which is why the class belongs to the pool collection, whose tests do not run in parallel.
 */
using Audio;
using Ball;
using Constants;
using LevelManagers;
using Managers;
using Platform;
using Rollbeat.Scenes;
using Rollbeat.Tests.Gameplay;
using Settings;
using Utils;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Settings;

/// <summary>The two comfort options: their switches, and what each changes in a run, the shop and the recorder.</summary>
[Collection(PoolInstanceCollection.Name)]
public sealed class ComfortTests : IDisposable
{
    /// <summary>
    /// The tint of the side of a switch that is not chosen: 150 of 255 is about 0.59 per channel,
    /// fully opaque. AssertLit compares it exactly.
    /// </summary>
    private static readonly Color Dimmed = new Color32(150, 150, 150, 255).ToColor();
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case has its own folder. Dispose
    /// deletes it after the hosts inside the test have closed.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-comfort-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static ScriptedRandom NoPickUps() => new((1, 3, 2));

    /// <summary>
    /// Both flags are written even when false, so a run with an option off reads a stored choice
    /// and not a missing key.
    /// </summary>
    private static Action<PreferenceStore> Options(bool reduceFlashing, bool colourBlind) => p =>
    {
        p.SetFlag(ComfortOptions.ReduceFlashingKey, reduceFlashing);
        p.SetFlag(ComfortOptions.ColourBlindColoursKey, colourBlind);
    };

    /// <summary>
    /// Both sides are checked, so a switch with two lit or two dimmed halves fails.
    /// </summary>
    private static void AssertLit(ScreenHost t, string on, string off)
    {
        Assert.Equal(Color.White, t.Get<Image>(on).Color);
        Assert.Equal(Dimmed, t.Get<Image>(off).Color);
    }

    [Theory]
    [InlineData("Reduce Flashing", ComfortOptions.ReduceFlashingKey)]
    [InlineData("Colour-Blind", ComfortOptions.ColourBlindColoursKey)]
    public void EachComfortSwitchReadsOffUntilChosenAndStoresEachChoiceAtOnceWithAClick(string name, string key)
    {
        using var t = new ScreenHost(SettingsScene.Name);
        AssertLit(t, name + " Off", name + " On");
        // The fallback of -1 tells a key that was never written from a stored 0: opening the
        // screen must not store a choice.
        Assert.Equal(-1, t.Prefs.GetInt(key, -1));
        // A baseline, so that the last assertion counts only the clicks of the two presses below.
        var clicks = t.Plays(SoundNames.ButtonClick);

        t.Click(name + " On");
        Assert.Equal(1, t.Prefs.GetInt(key, -1));
        AssertLit(t, name + " On", name + " Off");
        t.Click(name + " Off");
        Assert.Equal(0, t.Prefs.GetInt(key, -1));
        AssertLit(t, name + " Off", name + " On");
        Assert.Equal(clicks + 2, t.Plays(SoundNames.ButtonClick));
    }

    [Theory]
    // A stored value other than 1 (a hand edit, an older build) reads as off.
    [InlineData(1, "On")]
    [InlineData(0, "Off")]
    [InlineData(2, "Off")]
    public void TheSwitchesShowTheStoredChoice(int stored, string lit)
    {
        using var t = new ScreenHost(SettingsScene.Name, p =>
        {
            // Written as plain integers because SetFlag takes a bool and could not store the 2 of
            // the last row.
            p.SetInt(ComfortOptions.ReduceFlashingKey, stored);
            p.SetInt(ComfortOptions.ColourBlindColoursKey, stored);
        });
        var other = lit == "On" ? "Off" : "On";
        AssertLit(t, "Reduce Flashing " + lit, "Reduce Flashing " + other);
        AssertLit(t, "Colour-Blind " + lit, "Colour-Blind " + other);
    }

    [Fact]
    public void BothChoicesSurviveARestartAndTheNextRunIsPlayedWithThem()
    {
        // The braces close the first host before the second opens the same folder. The run below
        // gets no Options callback, so its choices can only come from what the first host saved.
        using (var screen = new ScreenHost(SettingsScene.Name, directory: _data))
        {
            screen.Click("Reduce Flashing On");
            screen.Click("Colour-Blind On");
        }

        // A new game over the same data folder.
        using var run = new PlayScene([Beat(1f, 2), Beat(9f, 2)], random: NoPickUps(), directory: _data);
        Assert.Equal(new ComfortOptions(true, true), ComfortOptions.Read(run.Prefs));
        run.RunUntil(RunStart + 1.2f);
        var ball = run.Active("BeatBall").Single().GetComponent<BeatBall>()!;
        // The colour is looked up by the ball's own Color, so the check holds whichever colour the
        // ball was given.
        Assert.Equal(BeatPalette.ColourBlind[(int)ball.Color].ToColor(), Core(ball).Material.EmissionColor);
        Assert.Null(run.Host.Scenes.Active.FindComponent<ScreenFlash>());
    }

    /// <summary>
    /// The beat's colour is shown by the emission of the child named Core. A ball without that
    /// child or its renderer fails here with a null reference.
    /// </summary>
    private static MeshRenderer Core(BeatBall ball) => ball.Transform.Find("Core")!.GameObject.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// All four combinations run, so an option that leaks into the other's effect is caught.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void EachOptionChangesWhatTheRunShowsAndNothingElse(bool reduceFlashing, bool colourBlind)
    {
        // The map's last beat only ends the level.
        using var run = new PlayScene([Beat(1f, 2), Beat(2f, 2), Beat(9f, 2)],
            Options(reduceFlashing, colourBlind), NoPickUps());
        run.Step();
        var scene = run.Host.Scenes.Active;
        var palette = colourBlind ? BeatPalette.ColourBlind : BeatPalette.Standard;

        // The beat colours: the balls' own table and the five colour explosions.
        for (var i = 0; i < 5; i++)
        {
            // Explosion names count from 1 and the palette from 0: palette[2] belongs to
            // "Explosion Color3". The pooled objects are searched before any beat is caught, so
            // the colour must be set before the first explosion.
            var burst = Pooler.Instance!.PooledObjects.First(o => o.Name == $"Explosion Color{i + 1}").GetComponent<ExplosionBurst>()!;
            Assert.Equal(palette[i].ToColor(), burst.Color);
        }
        run.RunUntil(RunStart + 1.2f);
        var ball = run.Active("BeatBall").Single().GetComponent<BeatBall>()!;
        var colour = (int)ball.Color;
        for (var i = 0; i < 5; i++)
            Assert.Equal(palette[i], ball.ColourOf((Colors)i));
        Assert.Equal(palette[colour].ToColor(), Core(ball).Material.EmissionColor);

        // The catch: its explosion in the beat's colour, smaller and dimmer with reduced flashing.
        run.RunUntil(Arrival(1f) + 0.05f);
        // A combo of 1 proves the ball was caught; only then is there an explosion to look up
        // below.
        Assert.Equal(1, run.Parts.Combo.Combo);
        var caught = run.ActiveNamed($"Explosion Color{colour + 1}").Single();
        var sparks = caught.GetComponent<ParticleEmitter>()!;
        var look = caught.GetComponent<ExplosionBurst>()!;
        var pulse = scene.FindComponent<RoadPulse>()!;
        // Asserted for both settings: reduced flashing weakens the road's pulse but does not
        // remove it.
        Assert.True(pulse.IsPulsing);
        if (reduceFlashing)
        {
            // The limits here and in the other branch leave a gap between them, such as at most 10
            // sparks against at least 20, or a flash glow of 0.6 against 1.5. The effects can be
            // tuned within their band, but the two looks cannot drift together.
            Assert.InRange(sparks.AliveCount, 1, 10);
            Assert.True(look.FlashGlow <= 0.6f && look.RingGlow <= 0.5f && pulse.Strength <= 0.25f);
            Assert.InRange(run.Backend.LastFrameGlow!.Intensity, 0f, 0.8f);
            Assert.Null(scene.FindComponent<ScreenFlash>());
        }
        else
        {
            Assert.True(sparks.AliveCount >= 20, $"{sparks.AliveCount} sparks");
            Assert.True(look.FlashGlow >= 1.5f && look.RingGlow >= 1f && pulse.Strength >= 0.8f);
            Assert.Equal(1.2f, run.Backend.LastFrameGlow!.Intensity);
            Assert.NotNull(scene.FindComponent<ScreenFlash>());
        }
        // Neither option touches the game itself.
        run.RunUntil(Arrival(2f) + 0.1f);
        Assert.Equal(2, run.Parts.Combo.Combo);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKnockOutFlushesTheWholeScreenRedForAMomentUnlessFlashingIsReduced(bool reduceFlashing)
    {
        using var run = new PlayScene([Beat(1f, 2, obstacles: true), Beat(9f, 2)], Options(reduceFlashing, false), NoPickUps());
        var flash = run.Parts.Ui.KnockOutFlash;
        run.RunUntil(RunStart + 1f);
        // Onto the road of one of the obstacles beside the beat.
        run.SteerTo(1);
        var peak = 0f;
        // The condition also samples the flash's alpha each time it is asked. It ends the wait
        // once the player is gone and the flash is visible, so peak belongs to the start of the
        // flash. With reduced flashing it never becomes true, and the wait lasts until half a
        // second after the arrival, which lets the zero below cover that whole stretch.
        // Subtracting the clock turns that moment into the time remaining.
        run.RunUntil(() =>
        {
            peak = MathF.Max(peak, flash.Color.A);
            return !run.Parts.Player.ActiveSelf && peak > 0f;
        }, Arrival(1f) + 0.5f - (float)run.Clock);
        // Checked again because the wait can also end at its time limit, with the player still
        // running.
        Assert.False(run.Parts.Player.ActiveSelf);
        if (reduceFlashing)
        {
            Assert.Equal(0f, peak);
            return;
        }
        Assert.InRange(peak, 0.2f, 0.5f);
        // Gone again within half a second of real time, although the game stands still for the offer.
        for (var i = 0; i < 40; i++)
            run.Step();
        Assert.Equal(0f, flash.Color.A);
    }

    [Fact]
    public void TheRecorderMarksAndFlashesItsBeatsInTheChosenColoursAndMoreGentlyWithReducedFlashing()
    {
        // Each pass disposes its host, so only plain values are kept, keyed by whether both
        // options were on.
        var seen = new Dictionary<bool, (Color Marker, float Glow, float Scale)>();
        foreach (var calm in new[] { false, true })
        {
            using var t = new TestHost();
            Options(calm, calm)(t.Host.Prefs);
            t.Host.Resources.Register("Levels/1", () => new LevelData { BeatInfos = [Beat(1f, 2)] });
            t.Host.Resources.Register("Music/1_Beat_this_love", () => Silence(30f));
            t.Host.Random = new ScriptedRandom((0, 3, 2));
            t.Host.Scenes.Register(RecorderScene.Name, RecorderScene.For(1));
            t.Host.Scenes.LoadScene(RecorderScene.Name);
            t.Step(10);
            // Ten steps let the scene start first; this key press then records the one beat whose
            // marker, road and word are read.
            t.Backend.NextInput.KeysPressed[(int)Key.Space] = true;
            t.Step(2);
            var marker = t.Scene.Find("Markers")!.Transform;
            MeshRenderer? shown = null;
            // Inactive children are markers not in use; the active one is the recorded beat's.
            for (var i = 0; i < marker.ChildCount; i++)
                if (marker.GetChild(i).GameObject.ActiveSelf)
                    shown = marker.GetChild(i).GameObject.GetComponent<MeshRenderer>();
            var road = t.Scene.Find("Road 2")!.GetComponent<MeshRenderer>()!;
            var word = t.Scene.Find("Recorded Flash")!;
            // The sum of the three channels serves as the road's brightness, whatever its hue.
            seen[calm] = (shown!.Material.EmissionColor, road.Material.EmissionColor.R + road.Material.EmissionColor.G +
                road.Material.EmissionColor.B, word.Transform.LocalScale.X);
        }
        // The recorder draws its colours among the first three; the draw above picks the third.
        Assert.Equal(Color.FromRgb(0xFF3030), seen[false].Marker);
        Assert.Equal(BeatPalette.ColourBlind[2].ToColor(), seen[true].Marker);
        Assert.True(seen[true].Glow < seen[false].Glow * 0.6f, $"{seen[true].Glow} against {seen[false].Glow}");
        Assert.True(seen[false].Scale > 1.1f);
        // With reduced flashing the word must stay at its normal size, while without it the word
        // grows by more than a tenth.
        Assert.Equal(1f, seen[true].Scale);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheShopsPreviewCirclesTheBallWithTheBeatColoursOfTheRuns(bool reduceFlashing, bool colourBlind)
    {
        using var shop = new Menus.ShopFixture(Options(reduceFlashing, colourBlind));
        var parts = shop.OpenShop();
        var palette = BeatPalette.For(colourBlind);
        Assert.Equal(5, parts.BeatOrbs.Length);
        // The colours before the wait, needed to show that the orbs' glow changes with time when
        // flashing is not reduced.
        var before = parts.BeatOrbs.Select(o => o.Material.EmissionColor).ToArray();
        shop.Step(30);
        for (var i = 0; i < 5; i++)
        {
            var glow = parts.BeatOrbs[i].Material.EmissionColor;
            // The colour's own hue, steady with reduced flashing and breathing gently without.
            var k = glow.R + glow.G + glow.B;
            var own = palette[i].ToColor();
            Assert.Equal(own.R / (own.R + own.G + own.B), glow.R / k, 3);
            if (reduceFlashing)
                Assert.Equal(own, glow);
            else
                Assert.NotEqual(before[i], glow);
        }
        Assert.InRange(shop.Backend.LastFrameGlow!.Intensity, 0f, reduceFlashing ? 0.8f : 1.2f);
    }
}
