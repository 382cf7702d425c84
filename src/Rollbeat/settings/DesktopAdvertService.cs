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

    private float _seconds;
    private float _elapsed;
    private Text? _countText;
    private Image? _bar;
    private Action<AdvertResult>? _done;
    private bool _closed;
    private int _shown = -1;

    public static GameObject Build(Scene scene, bool testMode, float seconds, Action<AdvertResult> done)
    {
        var root = scene.CreateObject("Advert Card");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        // The card is laid out to fit the width; a window wider than 9:16 fits its height instead,
        // so the whole card shows on any shape.
        canvas.MatchWidthOrHeight = 0f;
        root.AddComponent<CanvasMatch>(m => m.Setup(canvas));
        scene.Host.Scenes.Keep(root);

        var backdrop = Ui(scene, root.Transform, "Backdrop").Stretch();
        backdrop.GameObject.AddComponent<Image>().Color = Backdrop;

        var card = Ui(scene, root.Transform, "Card").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 520f));
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Color = CardTop;
        cardImage.BottomColor = CardBottom;
        cardImage.CornerRadius = 28f;

        Label(scene, card.Transform, "Kind", testMode ? "TEST ADVERT" : "ADVERT", new Vector2(0.5f, 1f), new Vector2(0f, -50f), 24f, Soft);
        Label(scene, card.Transform, "Title", "ROLLBEAT", new Vector2(0.5f, 0.68f), Vector2.Zero, 64f, Color.White);
        Label(scene, card.Transform, "Line", "ROLL TO THE BEAT OF ANY SONG", new Vector2(0.5f, 0.56f), Vector2.Zero, 20f, Soft);
        var count = Label(scene, card.Transform, "Count", "", new Vector2(0.5f, 0.4f), Vector2.Zero, 26f, Accent);

        var track = Ui(scene, card.Transform, "Bar").Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(340f, 14f));
        var trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Color = Color.White.WithAlpha(0.15f);
        trackImage.CornerRadius = 7f;
        var fill = Ui(scene, track.Transform, "Fill").Stretch();
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = Accent;
        fillImage.CornerRadius = 7f;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;

        var skip = Ui(scene, card.Transform, "Skip").Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(220f, 64f));
        var skipImage = skip.GameObject.AddComponent<Image>();
        skipImage.Color = Color.White.WithAlpha(0.12f);
        skipImage.CornerRadius = 32f;
        var skipButton = skip.GameObject.AddComponent<Button>();
        Label(scene, skip.Transform, "Label", "SKIP", new Vector2(0.5f, 0.5f), Vector2.Zero, 26f, Color.White);

        var component = root.AddComponent<AdvertCard>();
        component._seconds = seconds;
        component._countText = count;
        component._bar = fillImage;
        component._done = done;
        skipButton.AddListener(() => component.Close(AdvertResult.Skipped));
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
        _bar!.FillAmount = _seconds <= 0f ? 1f : _elapsed / _seconds;
        var left = (int)MathF.Ceiling(_seconds - _elapsed);
        if (left == _shown)
            return;
        _shown = left;
        _countText!.SetNumber(left, "REWARD IN ");
    }

    private void Close(AdvertResult result)
    {
        if (_closed)
            return;
        _closed = true;
        _done?.Invoke(result);
    }

    private static RectTransform Ui(Scene scene, Transform parent, string name) =>
        scene.CreateObject(name, parent).AddComponent<RectTransform>();

    private static Text Label(Scene scene, Transform parent, string name, string value, Vector2 anchor, Vector2 offset, float size, Color color)
    {
        var rect = Ui(scene, parent, name).Place(anchor, offset, new Vector2(420f, size * 1.5f));
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        return text;
    }
}
