using System.Numerics;
using Platform;
using Utils;

namespace Ads;

/// <summary>
/// The desktop stand-in for the phone's rewarded adverts: a full-screen card over whatever scene is
/// open, counting down a few seconds of real time, with a skip button (or Esc). Running to the end is
/// "finished", skipping is "skipped", and asking for a second advert while one is up is "failed".
/// </summary>
public sealed class DesktopAdvertService(Host host) : AdvertServiceBase
{
    public const float AdvertSeconds = 5f;

    private GameObject? _card;
    private int _closedFrame = -1;

    // The frame the card closes still counts: the key that closed it must not also act on the game below.
    public override bool IsShowing => _card is { IsDestroyed: false } || host.Time.FrameCount == _closedFrame;

    public override void Show(string placement)
    {
        if (!IsInitialized)
        {
            ReportError("The advert service is not initialised");
            return;
        }
        if (_card is { IsDestroyed: false })
        {
            ReportFinished(placement, AdvertResult.Failed);
            return;
        }
        _card = AdvertCard.Build(host.Scenes.Active, IsTestMode, AdvertSeconds, result => Close(placement, result));
        ReportStarted(placement);
    }

    private void Close(string placement, AdvertResult result)
    {
        _card?.Destroy();
        _card = null;
        _closedFrame = host.Time.FrameCount;
        ReportFinished(placement, result);
    }
}

/// <summary>The card itself: counts down in real time, so it runs while the game stands still.</summary>
internal sealed class AdvertCard : Component
{
    private static readonly Color Backdrop = Color.FromRgb(0x05040F, 0.94f);
    private static readonly Color CardTop = Color.FromRgb(0x2B1F66);
    private static readonly Color CardBottom = Color.FromRgb(0x120C33);
    private static readonly Color Accent = Color.FromRgb(0xFFD23F);
    private static readonly Color Soft = Color.FromRgb(0xB9B3E6);

    // Every part of the card takes the pointer, so nothing of the scene under it can be pressed.
    private static readonly PanelStyle BackdropFace = new(Backdrop) { Blocks = true };
    private static readonly PanelStyle CardFace = new(CardTop, CardBottom, 28f) { Blocks = true };
    private static readonly PanelStyle TrackFace = new(Color.White.WithAlpha(0.15f), null, 7f) { Blocks = true };
    private static readonly PanelStyle FillFace = new(Accent, null, 7f) { Blocks = true };
    private static readonly ButtonStyle SkipButton = new(new PanelStyle(Color.White.WithAlpha(0.12f), null, 32f), Letters(26f, Color.White));

    /// <summary>What the card counts with and shows, set where it is built.</summary>
    public sealed record References
    {
        public required float Seconds { get; init; }
        public required Text CountText { get; init; }
        public required Image Bar { get; init; }
        public required Action<AdvertResult> Done { get; init; }
    }

    private readonly float _seconds;
    private float _elapsed;
    private readonly Text _countText;
    private readonly Image _bar;
    private readonly Action<AdvertResult> _done;
    private bool _closed;
    private int _shown = -1;

    public AdvertCard(References r)
    {
        _seconds = r.Seconds;
        _countText = r.CountText;
        _bar = r.Bar;
        _done = r.Done;
    }

    public static GameObject Build(Scene scene, bool testMode, float seconds, Action<AdvertResult> done)
    {
        var ui = new InterfaceKit(scene);
        var root = scene.CreateObject("Advert Card");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        // The card is laid out to fit the width; a window wider than 9:16 fits its height instead,
        // so the whole card shows on any shape.
        canvas.MatchWidthOrHeight = 0f;
        root.AddComponent<CanvasMatch>(m => m.Setup(canvas));
        scene.Host.Scenes.Keep(root);

        ui.Panel(root.Transform, "Backdrop", BackdropFace);
        var card = ui.Panel(root.Transform, "Card", Layout.Centred(0f, 0f, 440f, 520f), CardFace).Transform;
        Line(ui, card, "Kind", testMode ? "TEST ADVERT" : "ADVERT", Anchor.Top, -50f, Letters(24f, Soft));
        Line(ui, card, "Title", "ROLLBEAT", new Vector2(0.5f, 0.68f), 0f, Letters(64f, Color.White));
        Line(ui, card, "Line", "ROLL TO THE BEAT OF ANY SONG", new Vector2(0.5f, 0.56f), 0f, Letters(20f, Soft));
        var count = Line(ui, card, "Count", "", new Vector2(0.5f, 0.4f), 0f, Letters(26f, Accent));

        var track = ui.Panel(card, "Bar", new Layout(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(340f, 14f)), TrackFace);
        var fill = ui.Panel(track.Transform, "Fill", FillFace);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var skip = ui.Button(card, "Skip", "SKIP", Layout.At(Anchor.Bottom, 0f, 70f, 220f, 64f), SkipButton);
        var component = root.AddComponent(new AdvertCard(new References { Seconds = seconds, CountText = count, Bar = fill, Done = done }));
        skip.AddListener(() => component.Close(AdvertResult.Skipped));
        component.ShowCount();
        return root;
    }

    protected internal override void Update()
    {
        if (_closed)
            return;
        if (Host.Input.GetKeyDown(Key.Escape))
        {
            Close(AdvertResult.Skipped);
            return;
        }
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed >= _seconds)
        {
            Close(AdvertResult.Finished);
            return;
        }
        ShowCount();
    }

    private void ShowCount()
    {
        _bar.FillAmount = _seconds <= 0f ? 1f : _elapsed / _seconds;
        var left = (int)MathF.Ceiling(_seconds - _elapsed);
        if (left == _shown)
            return;
        _shown = left;
        _countText.SetNumber(left, "REWARD IN ");
    }

    private void Close(AdvertResult result)
    {
        if (_closed)
            return;
        _closed = true;
        _done.Invoke(result);
    }

    // The card's letters sit one pixel apart at every size.
    private static LabelStyle Letters(float size, Color color) => new(size, color) { Spacing = 1f / size };

    // A line across the card, its box half as tall again as the letters.
    private static Text Line(InterfaceKit ui, Transform card, string name, string value, Vector2 anchor, float y, LabelStyle style) =>
        ui.Label(card, name, value, new Layout(anchor, new Vector2(0f, y), new Vector2(420f, style.Size * 1.5f)), style);
}
