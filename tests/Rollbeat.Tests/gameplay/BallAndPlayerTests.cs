/*
 * Exercises the ball, the player and what surrounds them by running a whole play scene instead of
 * isolated components. Each test builds a PlayScene from a beat map, sometimes with preferences
 * and scripted random numbers, then advances it by frames, by seconds or until a condition holds.
 * Input goes into Backend.NextInput before a step and takes effect in that step. Results are read
 * from the run's Parts or from objects found by name in the active scene.
 */
using System.Numerics;
using Ball;
using Constants;
using LevelManagers;
using Platform;
using Rollbeat.Scenes;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

/// <summary>
/// Pooler.Instance is static, so these tests share a collection: xUnit does not run tests of one
/// collection in parallel, and two live scenes would otherwise compete for the one pool.
/// </summary>
[Collection(PoolInstanceCollection.Name)]
public class BallAndPlayerTests
{
    /// <summary>
    /// Rolls 2 for the range 1 to 3, which leaves the run without pick-ups; the third number of
    /// each tuple is the scripted result.
    /// </summary>
    private static ScriptedRandom NoPickUps() => new((1, 3, 2));

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void BallsTakeTheirColourAsBaseAndGlowOnlyAtTheLowLevel(int level, bool baseToo)
    {
        // The beat at 9 s is far off, so the single step below brings nothing to the player and
        // the test can set up a pooled ball by hand.
        using var run = new PlayScene([Beat(9f, 2)], p => p.SetInt(SaveRepo.GraphicsLevel, level), NoPickUps());
        run.Step();
        var parts = run.Parts;
        var graphics = run.Host.Scenes.Active.FindComponent<global::Settings.GraphicsManager>()!;
        var ball = Pooler.Instance!.PooledObjects.First(o => o.Name == "BeatBall").GetComponent<BeatBall>()!;
        var core = ball.GameObject.Transform.Find("Core")!.GameObject.GetComponent<MeshRenderer>()!;
        // Read before Init, because above the low level the base colour has to stay exactly what
        // it was.
        var before = core.Material.Color;
        ball.Init(Colors.Color3, false, parts.Score, parts.Combo, parts.Multiplier, run.Host.Scenes.Active.FindComponent<Managers.EffectsManager>()!,
            run.Host.Scenes.Active.FindComponent<UI.TextAnimation1>()!, graphics, run.Host.Scenes.Active.FindComponent<global::Settings.VibrationManager>()!);
        Assert.Equal(new Color(1f, 0f, 0f), core.Material.EmissionColor);
        Assert.Equal(baseToo ? new Color(1f, 0f, 0f) : before, core.Material.Color);

        var obstacle = Pooler.Instance.PooledObjects.First(o => o.Name == "Obstacle").GetComponent<Obstacle>()!;
        obstacle.Init(Colors.Color4, graphics);
        var block = obstacle.GameObject.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(new Color(1f, 0f, 1f), block.Material.EmissionColor);
        // Compares two booleans, so at levels 1 and 3 the test fails if the block's base did turn
        // magenta.
        Assert.Equal(baseToo, block.Material.Color == new Color(1f, 0f, 1f));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(0, 0)]
    public void HitsTickTheHapticsOnlyWhenVibrationWasOnAsTheSceneWasMade(int vibration, int ticks)
    {
        // The third beat only ends the run, so two catches are expected in both cases. The
        // preference flips to 1 before the first ball arrives; if it were read at each hit, the
        // second case would give 2 ticks instead of 0.
        using var run = new PlayScene([Beat(1f, 2), Beat(2f, 2), Beat(3f, 2)], p => p.SetInt(SaveRepo.Vibration, vibration), NoPickUps());
        // Switching it on during the run changes nothing for this run.
        run.Run(1f);
        run.Prefs.SetInt(SaveRepo.Vibration, 1);
        run.RunUntil(Arrival(2f) + 0.2f);
        Assert.Equal(2, run.Parts.Combo.Combo);
        Assert.Equal(ticks, run.Haptics.Requests.Count(r => r == nameof(HapticType.LightImpact)));
    }

    [Fact]
    public void AHitOnABeatWithObstaclesBurstsBothSidesInOneColourOfTheRunsSpectreAndAPlainHitDoesNot()
    {
        // The second tuple scripts a roll of 3 for the range 0 to 7, which fixes the colour index
        // checked below. Which spectre is in use is left open, so both are accepted.
        using var run = new PlayScene([Beat(1f, 2), Beat(2f, 2, obstacles: true), Beat(4f, 2)], random: new ScriptedRandom((1, 3, 2), (0, 7, 3)));
        var scene = run.Host.Scenes.Active;
        var effects = scene.FindComponent<Managers.EffectsManager>()!;
        var left = scene.Find("Left Burst")!.GetComponent<ParticleEmitter>()!;
        var right = scene.Find("Right Burst")!.GetComponent<ParticleEmitter>()!;
        var leftLine = scene.Find("Road Line Left")!.GetComponent<MeshRenderer>()!;
        var pulse = scene.FindComponent<Managers.RoadPulse>()!;
        // Taken before any catch, as the value the lines must return to after a plain hit.
        var glow = leftLine.Material.EmissionColor;
        run.RunUntil(Arrival(1f) + 0.1f);
        Assert.Equal(1, run.Parts.Combo.Combo);
        Assert.Equal(0, left.AliveCount + right.AliveCount);
        // Every catch pulses the lines; once the pulse is over they are back to their own glow.
        Assert.True(run.RunUntil(() => !pulse.IsPulsing, 1f));
        Assert.Equal(glow, leftLine.Material.EmissionColor);

        run.RunUntil(Arrival(2f) + 0.1f);
        Assert.Equal(2, run.Parts.Combo.Combo);
        Assert.True(left.AliveCount > 0 && right.AliveCount > 0);
        // Index 3 of either spectre: (0, 0, 255) or (255, 0, 0), both at alpha 100.
        var colour = effects.LastColor.ToColor();
        Assert.Equal(effects.IsRedSpectre ? new Utils.Color32(255, 0, 0, 100) : new Utils.Color32(0, 0, 255, 100), effects.LastColor);
        Assert.Equal(colour, left.StartColor);
        Assert.Equal(colour, right.StartColor);
        // The side bursts' colour is the lines' new glow, under the catch's pulse until it dies away.
        Assert.True(leftLine.Material.EmissionColor.R + leftLine.Material.EmissionColor.G + leftLine.Material.EmissionColor.B >
                    colour.R + colour.G + colour.B);
        // Once the pulse is over, the lines keep the burst's colour and do not return to the glow
        // they started with.
        Assert.True(run.RunUntil(() => !pulse.IsPulsing, 1f));
        Assert.Equal(colour, leftLine.Material.EmissionColor);
    }

    /// <summary>
    /// Pixels, sensitivity and expected x. 50 px at 2 gives 50 / 100 * 2 = 1; 500 px at 1 would
    /// give 5 and is cut to the border, as is -10 on the other side.
    /// </summary>
    public static TheoryData<float, float, float> Drags => new()
    {
        { 50f, 1f, 0.5f },
        { 50f, 2f, 1f },
        { -30f, 1f, -0.3f },
        { 500f, 1f, GameScene.Borders },
        { -500f, 2f, -GameScene.Borders },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void ADragMovesTheBallAHundredthOfAUnitAPixelTimesTheSensitivityHeldBetweenTheBorders(float pixels, float sensitivity, float x)
    {
        using var run = new PlayScene([Beat(30f, 2)], p => p.SetFloat(SaveRepo.Sensitivity, sensitivity));
        // The first step only sets where the drag starts; the movement comes from the difference
        // seen in the second.
        run.Backend.NextInput.PointerPosition = new Vector2(200f, 700f);
        run.Backend.NextInput.PointerDown = true;
        run.Step();
        run.Backend.NextInput.PointerPosition = new Vector2(200f + pixels, 700f);
        run.Step();
        Assert.Equal(x, run.Parts.Player.Transform.Position.X, 4);

        // Back from the border at once: no dead zone.
        var back = -MathF.Sign(pixels) * 10f;
        // Ten pixels the other way, so 0.5 becomes 0.4 at sensitivity 1. From the border the same
        // 0.1 must show at once: the 500 px drag's overshoot may not be stored up and paid back
        // first.
        run.Backend.NextInput.PointerPosition = new Vector2(200f + pixels + back, 700f);
        run.Step();
        Assert.Equal(x + back / 100f * sensitivity, run.Parts.Player.Transform.Position.X, 4);
    }

    [Fact]
    public void NoSteeringFromATapWithinAFrameAPressOnAButtonOrWhileTimeStandsStill()
    {
        using var run = new PlayScene([Beat(30f, 2)]);
        var player = run.Parts.Player.Transform;
        // A press and a release inside one frame never moves.
        run.Backend.NextInput.PointerDown = true;
        run.Backend.NextInput.PointerPosition = new Vector2(300f, 700f);
        run.Step();
        // The pointer moves 100 px in the same step as the release. If that counted, the ball
        // would move a whole unit at a sensitivity of 1.
        run.Backend.NextInput.PointerDown = false;
        run.Backend.NextInput.PointerPosition = new Vector2(400f, 700f);
        run.Step();
        Assert.Equal(0f, player.Position.X);

        // A drag that began on the pause button works the button, not the ball.
        var pause = run.Parts.Ui.PauseButton.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // Starts 5 px inside the button's corner, then pulls 100 px to the right, so only where
        // the press began can keep the ball still.
        run.Backend.NextInput.PointerPosition = new Vector2(pause.X + 5f, pause.Y + 5f);
        run.Backend.NextInput.PointerDown = true;
        run.Step();
        run.Backend.NextInput.PointerPosition = new Vector2(pause.X + 105f, pause.Y + 5f);
        run.Step();
        run.Backend.NextInput.PointerDown = false;
        run.Step();
        Assert.Equal(0f, player.Position.X);

        // The key stays held through both halves. Nothing moves in 30 frames at time scale 0, and
        // the same key moves the ball once time runs, which proves the input was live all along.
        run.Host.Time.TimeScale = 0f;
        run.Backend.NextInput.KeysDown[(int)Key.Right] = true;
        run.Step(30);
        Assert.Equal(0f, player.Position.X);
        run.Host.Time.TimeScale = 1f;
        run.Step(6);
        Assert.True(player.Position.X > 0.5f);
        run.Step(60);
        // Exact equality: the held key stops on the border and does not overshoot it.
        Assert.Equal(GameScene.Borders, player.Position.X);
    }

    [Fact]
    public void ASecondShieldRestartsTheFullTimeAndAPauseFreezesTheDrain()
    {
        using var run = new PlayScene([Beat(30f, 2)]);
        var shield = run.Parts.Shield;
        shield.ActivateShield();
        run.Run(2f);
        shield.ActivateShield();
        // 4.9 s after the first activation but 2.9 s after the second, so the shield is still up
        // only if the second call restarted the time.
        run.Run(2.9f);
        Assert.True(shield.IsShieldActive);
        Assert.True(run.Parts.Ui.ShieldBar.GameObject.ActiveSelf);

        run.Host.Time.TimeScale = 0f;
        // Five seconds of frames with time stopped. If they counted, the shield would be gone;
        // instead it falls 0.2 s after time resumes, at 3.1 s of running time.
        run.Run(5f);
        Assert.True(shield.IsShieldActive);
        run.Host.Time.TimeScale = 1f;
        run.Run(0.2f);
        Assert.False(shield.IsShieldActive);
        Assert.False(run.Parts.Ui.ShieldBar.GameObject.ActiveSelf);
        Assert.False(run.Parts.Player.Transform.Find("Shield")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TrackMarkingsFlowThroughThePlayerAndTheEndPointWithoutReactingAndStopOnADeath()
    {
        using var run = new PlayScene([Beat(1f, 2, obstacles: true), Beat(2f, 2), Beat(9f, 2)], random: NoPickUps());
        var markings = run.Host.Scenes.Active.Find("Markings")!.Transform;
        var lines = Enumerable.Range(0, markings.ChildCount).Select(i => markings.GetChild(i).GameObject).ToList();
        var start = lines.Select(l => l.Transform.Position.Z).ToList();
        run.Run(2f);
        // The lines pass through the player's and the end point's positions, and neither may
        // switch them off as it might a ball.
        Assert.All(lines, l => Assert.True(l.ActiveSelf));
        // 2 s at the balls' speed, wrapped round the loop.
        var moved = start.Zip(lines, (z, l) => (z - l.Transform.Position.Z + 640f) % 64f).ToList();
        // Adding 640, ten loops of 64, keeps the remainder positive for lines that wrapped. One
        // going from 10 to 34 gives (10 - 34 + 640) % 64 = 40, the same as one that moved 40
        // without wrapping.
        Assert.All(moved, d => Assert.InRange(d, 39f, 41f));

        run.RunUntil(Arrival(1f) - 0.5f);
        // The obstacle beat catches on road 2, so road 1 means a death within the second that
        // follows.
        run.SteerTo(1);
        Assert.True(run.RunUntil(() => !run.Parts.Player.ActiveSelf, 1f));
        var frozen = lines.Select(l => l.Transform.Position.Z).ToList();
        run.Run(1f);
        Assert.Equal(frozen, lines.Select(l => l.Transform.Position.Z));
    }
}
