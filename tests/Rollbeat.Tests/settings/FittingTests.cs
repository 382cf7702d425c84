/*
 * Checks how canvases, the camera, the safe-area panel and the advert card adapt to the shape of
 * the window. The first theories feed tables of numbers to the static calculations MatchFor, Fit
 * and Anchors. The later tests put the components into a TestHost scene, change the window through
 * Resize and read the outcome after the step it makes. Aspect is width divided by height
 * throughout, so a smaller number means a longer window.
 */
using System.Numerics;
using Platform;
using Rollbeat.Scenes;
using Utils;

namespace Rollbeat.Tests.Settings;

public class FittingTests
{
    /// <summary>
    /// 9:16, the shape of a 540 by 960 window.
    /// </summary>
    private const float Reference = 0.5625f;

    [Theory]
    // Window aspect → UIScaler's match factor (null: left as the scene set it), then CanvasMatch's.
    [InlineData(0.5625f, null, 1f)]
    [InlineData(9f / 19.5f, 0f, null)]
    [InlineData(0.3f, 0f, null)]
    [InlineData(0.75f, 1f, 1f)]
    [InlineData(16f / 9f, 1f, 1f)]
    [InlineData(0f, null, null)]
    public void TheCanvasFitsTheHeightOfAWideWindowAndTheWidthOfALongOne(float aspect, float? scaler, float? match)
    {
        Assert.Equal(scaler, UIScaler.MatchFor(aspect, Reference));
        // CanvasMatch is not called for an aspect of 0; the null is supplied here, so that row
        // tests UIScaler alone.
        Assert.Equal(match, aspect > 0f ? CanvasMatch.MatchFor(aspect) : null);
    }

    /// <summary>
    /// The fitted view is view × reference ÷ aspect: 60 × 0.5625 ÷ (9 ÷ 19.5) = 73.125, and 60 ×
    /// 0.5625 ÷ 0.75 = 45. Top moves by the old view minus the new one, 60 − 73.125 = −13.125,
    /// Bottom by the opposite and Center not at all. The move uses the view after the limit, so 60
    /// − 150 gives −90.
    /// </summary>
    [Theory]
    // View, aspect, fit and aspect types → fitted view and vertical move (NaN: the fitter leaves it).
    [InlineData(60f, 0.5625f, CameraFitType.Top, AspectFitType.OnlyWide, 60f, 0f)]
    [InlineData(60f, 9f / 19.5f, CameraFitType.Top, AspectFitType.OnlyWide, 73.125f, -13.125f)]
    [InlineData(60f, 9f / 19.5f, CameraFitType.Bottom, AspectFitType.OnlyWide, 73.125f, 13.125f)]
    [InlineData(60f, 9f / 19.5f, CameraFitType.Center, AspectFitType.Both, 73.125f, 0f)]
    [InlineData(60f, 0.75f, CameraFitType.Top, AspectFitType.OnlyWide, float.NaN, float.NaN)]
    [InlineData(60f, 0.75f, CameraFitType.Top, AspectFitType.OnlyNotWide, 45f, 15f)]
    [InlineData(60f, 0.75f, CameraFitType.Bottom, AspectFitType.Both, 45f, -15f)]
    [InlineData(60f, 9f / 19.5f, CameraFitType.Top, AspectFitType.OnlyNotWide, float.NaN, float.NaN)]
    // A very long window would ask for a view past any projection; it stops at 150°.
    [InlineData(60f, 0.1f, CameraFitType.Top, AspectFitType.OnlyWide, 150f, -90f)]
    [InlineData(60f, 0f, CameraFitType.Top, AspectFitType.Both, float.NaN, float.NaN)]
    public void TheCameraWidensItsViewOnALongWindowAndMovesByTheChange(float view, float aspect, CameraFitType fit,
        AspectFitType aspectFit, float fitted, float shift)
    {
        var result = CameraFitter.Fit(view, aspect, Reference, fit, aspectFit);
        // NaN stands for "no fit" because a null cannot be given for a plain float. It needs
        // IsNaN, as NaN is not equal to itself under ==.
        if (float.IsNaN(fitted))
        {
            Assert.Null(result);
            return;
        }
        Assert.NotNull(result);
        Assert.Equal(fitted, result.Value.FieldOfView, 3);
        Assert.Equal(shift, result.Value.Shift, 3);
    }

    [Theory]
    // Safe area (x, y, width, height) in a window → the panel's lower-left and upper-right anchors.
    [InlineData(0f, 0f, 1080f, 2340f, 1080f, 2340f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 63f, 1080f, 2187f, 1080f, 2340f, 0f, 63f / 2340f, 1f, 2250f / 2340f)]
    [InlineData(132f, 0f, 2076f, 1080f, 2340f, 1080f, 132f / 2340f, 0f, 2208f / 2340f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f)]
    public void TheSafePanelIsAnchoredToTheSafeAreasShareOfTheWindow(float x, float y, float width, float height, float screenWidth,
        float screenHeight, float minX, float minY, float maxX, float maxY)
    {
        // Each anchor is an edge of the safe area divided by the window's size: from 63 to 63 +
        // 2187 = 2250 of 2340. A window of size zero must give the full stretch from 0 to 1 and
        // not a division by zero.
        var (min, max) = SafeAreaPanel.Anchors(new ScreenRect(x, y, width, height), screenWidth, screenHeight);
        Assert.Equal(minX, min.X, 5);
        Assert.Equal(minY, min.Y, 5);
        Assert.Equal(maxX, max.X, 5);
        Assert.Equal(maxY, max.Y, 5);
    }

    [Fact]
    public void AResizedWindowIsFittedAgainAndTheOldShapeComesBackExactly()
    {
        using var t = new TestHost();
        var canvas = MakeCanvasAt(t);
        var cameraObject = t.Scene.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 3f, -6f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfViewDegrees = 60f;
        cameraObject.AddComponent<CameraFitter>(f => f.Setup(camera, CameraFitType.Top, AspectFitType.OnlyWide));
        var safe = t.Scene.CreateObject("Safe", canvas.Transform).AddComponent<RectTransform>();
        safe.GameObject.AddComponent<SafeAreaPanel>();
        t.Step();
        // The reference shape: nothing to fit.
        Assert.Equal(60f, camera.FieldOfViewDegrees);
        Assert.Equal(3f, cameraObject.Transform.Position.Y);

        // 900 ÷ 1950 equals 9 ÷ 19.5, so the view and move are those of the table above, and the
        // camera ends at 3 − 13.125 = −10.125.
        Resize(t, 900, 1950);
        Assert.Equal(0f, canvas.MatchWidthOrHeight);
        Assert.Equal(73.125f, camera.FieldOfViewDegrees, 3);
        Assert.Equal(3f - 13.125f, cameraObject.Transform.Position.Y, 3);

        // A notch appears (a platform that has one): the panel moves inside it at once.
        t.Host.Device.SafeAreaOverride = new ScreenRect(0f, 0f, 900f, 1850f);
        // One pixel taller and back makes two size changes with the safe area set, ending at the
        // height of 1950 that the expected anchor is worked out from.
        Resize(t, 900, 1951);
        Resize(t, 900, 1950);
        Assert.Equal(1850f / 1950f, safe.AnchorMax.Y, 5);

        t.Host.Device.SafeAreaOverride = null;
        // OnlyWide has no fit for this window, so the view of 60 and the height of 3 must be
        // restored, not left over from the long window.
        Resize(t, 1600, 900);
        Assert.Equal(1f, canvas.MatchWidthOrHeight);
        Assert.Equal(60f, camera.FieldOfViewDegrees);
        Assert.Equal(3f, cameraObject.Transform.Position.Y, 4);
        Assert.Equal(Vector2.One, safe.AnchorMax);

        // Other movement of the camera is kept through a refit.
        cameraObject.Transform.Position += new Vector3(0f, 1f, 0f);
        // The camera now stands at 4. Fitting the long window and returning must take back only
        // the fitter's own move; restoring a remembered height would end at 3.
        Resize(t, 450, 975);
        Resize(t, 540, 960);
        Assert.Equal(4f, cameraObject.Transform.Position.Y, 4);
        Assert.Equal(60f, camera.FieldOfViewDegrees, 4);
    }

    [Theory]
    // Window size → the canvas match CanvasMatch gives a canvas the scene laid out to fit the width.
    [InlineData(540, 960, 1f)]
    [InlineData(2100, 700, 1f)]
    [InlineData(420, 1000, 0f)]
    public void ACanvasMatchedToItsWidthFitsTheHeightFromTheReferenceShapeOn(int width, int height, float match)
    {
        using var t = new TestHost();
        var canvas = t.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        // The scene's own choice, fit the width. CanvasMatch has no match for a window longer than
        // the reference, so the 0 in the last row is this value kept or given back.
        canvas.MatchWidthOrHeight = 0f;
        canvas.GameObject.AddComponent<CanvasMatch>(m => m.Setup(canvas));
        t.Step();
        Resize(t, width, height);
        Assert.Equal(match, canvas.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(360, 1000)]
    [InlineData(540, 960)]
    [InlineData(2100, 700)]
    public void TheAdvertCardAndItsSkipButtonShowWholeOnAnyShape(int width, int height)
    {
        using var t = new TestHost();
        Resize(t, width, height);
        var adverts = new Ads.DesktopAdvertService(t.Host);
        adverts.Initialize("test", testMode: true);
        adverts.Show("rewardedVideo");
        t.Step(2);
        foreach (var name in new[] { "Card", "Skip" })
        {
            var r = t.Scene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= width && r.Y + r.Height <= height, $"{name} at {r}");
        }
        // A resize to the other kind of shape fits it again.
        Resize(t, height, width);
        // Width and height changed places in the resize, so the limits below are swapped too: the
        // card's bottom is held against width and its right edge against height.
        var card = t.Scene.Find("Card")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(card.Y >= 0f && card.Y + card.Height <= width && card.X >= 0f && card.X + card.Width <= height, $"Card at {card}");
    }

    private static Canvas MakeCanvasAt(TestHost t) => Widgets.MakeCanvas(t.Scene.CreateObject("Canvas"));

    /// <summary>
    /// Both sizes are set before the single step, so no component sees a half-changed window. The
    /// step is needed because the components fit themselves while the host runs.
    /// </summary>
    private static void Resize(TestHost t, int width, int height)
    {
        t.Backend.Width = width;
        t.Backend.Height = height;
        t.Step();
    }
}
