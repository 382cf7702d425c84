using System.Numerics;
using Managers;
using Platform;
using Rollbeat.Scenes;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Gameplay;

/// <summary>How a run looks: the ball on the track at every window shape, the trail, the sign of a miss, the wide interface.</summary>
[Collection(PoolInstanceCollection.Name)]
public class RunLookTests
{
    private static ScriptedRandom NoPickUps() => new((1, 3, 2));

    /// <summary>Where a world point falls in the camera's picture: −1..1 across and up when it is on screen.</summary>
    private static Vector2 OnScreen(Camera camera, int width, int height, Vector3 point)
    {
        var view = camera.View;
        // The track is mirror-symmetric, so the handedness of the look-at does not matter for "inside".
        var look = Matrix4x4.CreateLookAt(view.Position, view.Target, view.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(view.FieldOfViewDegrees * MathF.PI / 180f, (float)width / height, 0.05f, 500f);
        var clip = Vector4.Transform(new Vector4(point, 1f), look * projection);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    [Theory]
    // Tall phone, the reference, the smallest window, tablet, desktop and very wide.
    [InlineData(360, 1000)]
    [InlineData(540, 960)]
    [InlineData(180, 240)]
    [InlineData(768, 1024)]
    [InlineData(1600, 900)]
    [InlineData(2100, 700)]
    public void TheBallAtEitherBorderIsWhollyBetweenTheEdgeLinesAndInsideTheWindow(int width, int height)
    {
        // The whole ball, not only its centre, stays inside the lines' inner edges.
        Assert.True(GameScene.Borders + GameScene.PlayerRadius < GameScene.EdgeLineX - GameScene.EdgeLineWidth / 2f);

        using var run = new PlayScene([Beat(30f, 2)], width: width, height: height);
        run.Step(2);
        var camera = run.Host.Scenes.Active.FindComponent<Camera>()!;
        var player = run.Parts.Player.Transform;
        var lines = run.Host.Scenes.Active.Find("Road Line Right")!.Transform;
        Assert.Equal(GameScene.EdgeLineX, lines.Position.X, 4);

        foreach (var key in new[] { Key.Right, Key.Left })
        {
            run.Backend.NextInput.KeysDown[(int)key] = true;
            run.Step(40);
            run.Backend.NextInput.KeysDown[(int)key] = false;
            run.Step();
            var centre = player.Position;
            Assert.Equal(key == Key.Right ? GameScene.Borders : -GameScene.Borders, centre.X, 4);
            var r = GameScene.PlayerRadius;
            foreach (var edge in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var at = OnScreen(camera, width, height, centre + edge * r);
                Assert.True(MathF.Abs(at.X) < 0.98f && MathF.Abs(at.Y) < 0.98f, $"{width}x{height}: the ball's edge at {at}");
            }
        }
    }

    [Fact]
    public void TheTrailLiesAlongTheBallsPathFacesTheCameraAndSwingsOverAJumpInsteadOfLyingAcrossTheTrack()
    {
        using var run = new PlayScene([Beat(30f, 2)], load: false);
        // The ball wears the first skin, and its trail.
        run.Host.Resources.Register("Data/DesignData", Rollbeat.Content.Assets.GameData.Designs);
        run.Load();
        run.RunUntil(RunStart + 0.5f);
        var scene = run.Host.Scenes.Active;
        var children = run.Parts.Player.Transform;
        var trail = Enumerable.Range(0, children.ChildCount).Select(i => children.GetChild(i).GameObject.GetComponent<TrailRenderer>())
            .Single(t => t is { IsActiveAndEnabled: true })!;
        var eye = scene.FindComponent<Camera>()!.Transform.Position;
        var player = run.Parts.Player.Transform;

        // Steering by the keys: slower than the trail's slope, so the ribbon lies exactly on the path,
        // and its head is at the ball.
        run.Backend.NextInput.KeysDown[(int)Key.Right] = true;
        run.Step(8);
        run.Backend.NextInput.KeysDown[(int)Key.Right] = false;
        CheckRibbon(trail, eye, player.Position);

        // A drag that throws the ball across two roads within one frame.
        run.SteerToX(-GameScene.Borders);
        CheckRibbon(trail, eye, player.Position);
        run.Step(3);
        CheckRibbon(trail, eye, player.Position);
    }

    private static void CheckRibbon(TrailRenderer trail, Vector3 eye, Vector3 ball)
    {
        var count = trail.Edges(eye, out var left, out var right, out _);
        Assert.True(count > 4, $"{count} points");
        var head = (left[0] + right[0]) / 2f;
        Assert.True(Vector3.Distance(head, ball) < 1e-3f, $"the ribbon starts at {head}, the ball is at {ball}");
        var widths = new float[count];
        for (var i = 0; i < count; i++)
        {
            var middle = (left[i] + right[i]) / 2f;
            var across = right[i] - left[i];
            widths[i] = across.Length();
            if (widths[i] > 1e-4f)
            {
                // Its face is turned to the camera: the width lies across the line of sight.
                var sight = Vector3.Normalize(eye - middle);
                Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(across), sight)) < 1e-3f);
            }
            if (i == 0)
                continue;
            var previous = (left[i - 1] + right[i - 1]) / 2f;
            // Never lying across the track, however fast the ball moved: its newest piece no steeper than
            // the trail's slope, the rest at most 2 across for each unit back (a jump laid down as it came
            // would be 9 across for 1 back).
            var step = middle - previous;
            var slope = i == 1 ? trail.MaxSideSlope : 2f;
            Assert.True(MathF.Abs(step.X) <= slope * MathF.Abs(step.Z) + 1e-3f,
                $"point {i}: {MathF.Abs(step.X):F3} across for {MathF.Abs(step.Z):F3} back");
            Assert.True(widths[i] <= widths[i - 1] + 1e-4f, "the ribbon widens");
        }
        // It comes to a point.
        Assert.True(widths[^1] < 1e-4f);
    }

    [Fact]
    public void AMissedBeatLeavesADimRingOnItsRoadBesideTheBallAndReddensTheComboForAMoment()
    {
        // The map's last beat only ends the level.
        using var run = new PlayScene([Beat(1f, 2), Beat(2f, 3), Beat(9f, 2)], random: NoPickUps());
        var sign = run.Host.Scenes.Active.FindComponent<MissSign>()!;
        var combo = run.Parts.Ui.ComboText;
        var white = combo.Color;
        run.RunUntil(Arrival(1f) + 0.1f);
        Assert.Equal(1, run.Parts.Combo.Combo);
        Assert.Equal(0, sign.Missed);
        Assert.Empty(run.ActiveNamed(GameScene.MissMarkName));

        Assert.True(run.RunUntil(() => sign.Missed == 1, 2f));
        run.Step();
        var mark = Assert.Single(run.ActiveNamed(GameScene.MissMarkName));
        Assert.Equal(GameScene.RoadX[2], mark.Transform.Position.X, 3);
        Assert.InRange(mark.Transform.Position.Z, GameScene.PlayerZ - 0.5f, GameScene.PlayerZ + 0.5f);
        Assert.Equal(0, run.Parts.Combo.Combo);
        Assert.True(combo.Color.R > combo.Color.G + 0.2f, $"the combo shows {combo.Color}");
        // Gentle: no flash, no burst, gone within a second.
        Assert.Empty(run.ActiveNamed("Explosion"));
        run.Run(1f);
        Assert.Empty(run.ActiveNamed(GameScene.MissMarkName));
        Assert.Equal(white, combo.Color);
    }

    [Theory]
    // The window, and how far from the middle the interface may reach, in canvas units.
    [InlineData(540, 960, 270f)]
    [InlineData(1600, 900, 350f)]
    [InlineData(2100, 700, 350f)]
    public void InAWideWindowTheRunsInterfaceStaysNearTheTrack(int width, int height, float reach)
    {
        using var run = new PlayScene([Beat(30f, 2)], width: width, height: height);
        run.Step(2);
        var ui = run.Parts.Ui;
        var canvas = run.Host.Scenes.Active.Find("Canvas")!.GetComponent<Canvas>()!;
        foreach (var element in new[] { ui.ComboText.GameObject, ui.MultiplierText.GameObject, ui.PauseButton.GameObject, ui.CoinsText.GameObject })
        {
            var r = element.GetComponent<RectTransform>()!.ScreenRect;
            var fromMiddle = MathF.Max(MathF.Abs(r.X - width / 2f), MathF.Abs(r.X + r.Width - width / 2f));
            Assert.True(fromMiddle <= reach * canvas.Scale + 1f, $"{element.Name} reaches {fromMiddle} px from the middle");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void TheShadeUnderTheFiguresLiesAlongTheTopEdgeAcrossTheWholeWindow(int width, int height)
    {
        using var run = new PlayScene([Beat(30f, 2)], width: width, height: height);
        run.Step(2);
        var canvas = run.Host.Scenes.Active.Find("Canvas")!.GetComponent<Canvas>()!;
        var shade = run.Host.Scenes.Active.Find("Top Shade")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(new ScreenRect(0f, 0f, width, 270f * canvas.Scale), shade, (a, b) =>
            MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.Width - b.Width) < 0.5f && MathF.Abs(a.Height - b.Height) < 0.5f);
    }
}
