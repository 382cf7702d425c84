/*
 * Drives buttons, a slider, rectangle layout and animator triggers through a test host. MakeCanvas
 * and ButtonAt build a small scene; Tap, or direct writes to the backend's next input, set the
 * pointer, and a Step lets the scene take that input in. Pointer tests build first, step once,
 * then send input. Window and canvas reference are both 540 × 960, so an object centred on the
 * canvas sits at pixel (270, 480).
 */
using System.Numerics;
using Platform;

namespace Rollbeat.Tests.Platform;

public class InterfaceTests
{
    private static (Canvas Canvas, Transform Root) MakeCanvas(TestHost t)
    {
        var obj = t.Scene.CreateObject("Canvas");
        return (obj.AddComponent<Canvas>(), obj.Transform);
    }

    /// <summary>
    /// Anchors the button at its parent's centre, with the position as offset, and adds its name to
    /// the shared log on a click, so the log shows who was clicked and in what order.
    /// </summary>
    private static Button ButtonAt(TestHost t, Transform parent, string name, Vector2 position, Vector2 size, List<string> log)
    {
        var obj = t.Scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, size);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.AddListener(() => log.Add(name));
        return button;
    }

    /// <summary>
    /// A click takes two steps, one with the pointer down and one with it up at the same place;
    /// with both set before a single step the press would be overwritten unseen.
    /// </summary>
    private static void Tap(TestHost t, Vector2 at)
    {
        t.Backend.NextInput.PointerPosition = at;
        t.Backend.NextInput.PointerDown = true;
        t.Step();
        t.Backend.NextInput.PointerDown = false;
        t.Step();
    }

    [Fact]
    public void AClickGoesToTheTopmostButtonUnderThePointerOnly()
    {
        using var t = new TestHost();
        var (_, root) = MakeCanvas(t);
        var clicks = new List<string>();
        ButtonAt(t, root, "Below", Vector2.Zero, new Vector2(200f, 100f), clicks);
        ButtonAt(t, root, "Above", Vector2.Zero, new Vector2(100f, 50f), clicks);
        t.Step();

        // 540 × 960 window, reference 540 × 960: canvas units are pixels, y flipped.
        Tap(t, new Vector2(270f, 480f));
        // x = 350 is past Above, which ends at 320, but within Below, which ends at 370. The next
        // tap hits neither, so three taps log two names.
        Tap(t, new Vector2(270f + 80f, 480f));
        Tap(t, new Vector2(10f, 10f));

        Assert.Equal(["Above", "Below"], clicks);
    }

    [Fact]
    public void ReleasingOutsideTheButtonCancelsTheClick()
    {
        using var t = new TestHost();
        var (_, root) = MakeCanvas(t);
        var clicks = new List<string>();
        var button = ButtonAt(t, root, "Play", Vector2.Zero, new Vector2(200f, 100f), clicks);
        t.Step();

        t.Backend.NextInput.PointerPosition = new Vector2(270f, 480f);
        t.Backend.NextInput.PointerDown = true;
        t.Step();
        Assert.True(button.IsPressed);
        Assert.True(t.Host.Interface.PointerOnInterface);
        // The pointer leaves while still held and gets its own step, so the release comes over
        // empty canvas.
        t.Backend.NextInput.PointerPosition = new Vector2(20f, 20f);
        t.Step();
        t.Backend.NextInput.PointerDown = false;
        t.Step();

        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void HiddenOrNonInteractableButtonsTakeNoClicks()
    {
        using var t = new TestHost();
        var (_, root) = MakeCanvas(t);
        var clicks = new List<string>();
        // Both buttons cover the same area, so Below hears a tap only while Above is hidden.
        var below = ButtonAt(t, root, "Below", Vector2.Zero, new Vector2(200f, 100f), clicks);
        var above = ButtonAt(t, root, "Above", Vector2.Zero, new Vector2(200f, 100f), clicks);
        t.Step();

        above.GameObject.SetActive(false);
        t.Step();
        Tap(t, new Vector2(270f, 480f));
        below.Interactable = false;
        Tap(t, new Vector2(270f, 480f));

        Assert.Equal(["Below"], clicks);
    }

    [Fact]
    public void ASliderClampsItsValueShowsItAsFillAndFollowsADrag()
    {
        using var t = new TestHost();
        var (_, root) = MakeCanvas(t);
        var obj = t.Scene.CreateObject("Slider", root);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 40f));
        obj.AddComponent<Image>();
        var fill = t.Scene.CreateObject("Fill", obj.Transform).AddComponent<Image>();
        var values = new List<float>();
        var slider = obj.AddComponent<Slider>(s =>
        {
            s.Fill = fill;
            s.MaxValue = 3f;
        });
        slider.AddListener(values.Add);

        slider.Value = 5f;
        Assert.Equal(3f, slider.Value);
        // The fill is the value's share of the range: 3 / 3 = 1 here, then 1.5 / 3 = 0.5.
        Assert.Equal(1f, fill.FillAmount);
        slider.Value = 1.5f;
        Assert.Equal(0.5f, fill.FillAmount);

        slider.Interactable = true;
        t.Step();
        // The slider is 400 wide around x = 270, so it starts at 70; 100 further in is a quarter
        // of the way, and a quarter of 3 is 0.75.
        t.Backend.NextInput.PointerPosition = new Vector2(70f + 100f, 480f);
        t.Backend.NextInput.PointerDown = true;
        t.Step();
        Assert.Equal(0.75f, slider.Value, 4);
        // Far outside the slider the held drag still counts and ends at the maximum.
        t.Backend.NextInput.PointerPosition = new Vector2(900f, 480f);
        t.Step();
        Assert.Equal(3f, slider.Value);
        // The listener hears values set by code as well as dragged ones, after clamping: 3, not 5.
        Assert.Equal([3f, 1.5f, 0.75f, 3f], values.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void TheObjectsScaleShrinksItsRectangleAboutThePivot()
    {
        using var t = new TestHost();
        var (_, root) = MakeCanvas(t);
        var obj = t.Scene.CreateObject("Popup", root);
        var rect = obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        obj.AddComponent<Image>();
        obj.Transform.LocalScale = new Vector3(0.5f);
        t.Step();
        // Half scale leaves 100 × 50 around (270, 480): left 270 - 50, top 480 - 25.
        Assert.Equal(new ScreenRect(220f, 455f, 100f, 50f), rect.ScreenRect);
    }

    /// <summary>
    /// At 1080 × 960 the width ratio is 2 and the height ratio 1; match 0 takes the first, match 1
    /// the second. Where both ratios agree, match makes no difference.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(1080, 960, 0f, 2f)]
    [InlineData(1080, 960, 1f, 1f)]
    public void TheCanvasScaleBlendsWidthAndHeightOnALogScale(int width, int height, float match, float expected) =>
        Assert.Equal(expected, Canvas.ScaleFactor(new Vector2(width, height), new Vector2(540f, 960f), match), 4);

    [Fact]
    public void AnimatorTriggersRunWhatTheSceneBound()
    {
        using var t = new TestHost();
        var animator = t.Add<Animator>();
        var played = new List<string>();
        animator.Bind("Fade", () => played.Add("fade"));
        animator.SetTrigger(Animator.StringToHash("Fade"));
        animator.SetTrigger("Open");
        Assert.Equal(["fade"], played);
    }
}
