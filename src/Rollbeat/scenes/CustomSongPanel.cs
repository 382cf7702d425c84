using System.Numerics;
using Ads;
using Audio;
using Backgrounds;
using CustomLevels;
using Platform;
using Rollbeat.Content.Pictures;
using Settings;
using UI;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

/// <summary>
/// The menu's custom song panel: a sheet that slides up over the menu from the handle above the
/// bottom buttons, listing the player's own songs to choose or delete, with the way to add one
/// (permission, difficulty, then the custom-level scene) and its confirmations.
/// </summary>
public static class CustomSongPanel
{
    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    // Layout in canvas units: a 540-wide sheet, 800 high, its rows 104 apart under a 100-unit add row.
    public const float SheetWidth = 540f;
    public const float SheetHeight = 800f;
    public const float SlideSeconds = 0.35f;
    private const float HeaderHeight = 84f;
    private const float ViewportBottom = 16f;
    private const float AddRowHeight = 100f;
    private const float RowStep = 104f;
    private const float RowHeight = 92f;
    // What the menu's 34-unit song title holds across its column.
    private const int TitleCharacters = 24;
    private static readonly Vector2 FreeAddPosition = new(0f, -50f);
    private static readonly Vector2 AdvertAddPosition = new(-40f, -50f);
    private static readonly Color RowColor = Color.White.WithAlpha(0.08f);
    private static readonly Color RowBottom = Color.White.WithAlpha(0.03f);
    private static readonly Color Danger = Color.FromRgb(0xFF4D6A);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>What the panel made, for tests.</summary>
    public sealed class Parts
    {
        public required CustomMelodies Melodies { get; init; }
        public required PermissionManager Permission { get; init; }
        public required DifficultyPicker Difficulty { get; init; }
        public required AudioClipLoader ClipLoader { get; init; }
        public required ScrollViewScaler Scaler { get; init; }
        public required RectTransform Content { get; init; }
        public required GameObject Sheet { get; init; }
        public required Button Handle { get; init; }
        public required Button Add { get; init; }
        public required Button PermissionOk { get; init; }
        public required Button[] DifficultyButtons { get; init; }
        public required Button Delete { get; init; }
        public required Button CancelDelete { get; init; }
        public required GameObject WarningPanel { get; init; }
        public required GameObject LimitPanel { get; init; }
        public required GameObject AdsIcon { get; init; }
        public required SongListScroll Scroll { get; init; }
    }

    /// <summary>The panel's parts, found from its scene.</summary>
    public static Parts? Of(Scene scene) => scene.Find("Custom Song Panel")?.GetComponent<PartsHolder>()?.Value;

    /// <summary>What the panel needs of the menu it is built into.</summary>
    public sealed record Hooks(Transform Slot, Transform HandleSlot, GameObject PlayButton, GameObject BlockPanel, Image CoverImage,
        Text NameText, Text AuthorText, SoundPlayer SoundPlayer, AdsPresenter Ads, MenuBackground Background,
        MelodyInfoPresenter Presenter, MenuKeys? Keys, MenuUI? Menu = null, SongStrip? Strip = null);

    public static Parts Build(Scene scene, MenuScene.Parts menu) => Build(scene, new Hooks(menu.CustomSongSlot.Transform,
        menu.CustomSongHandle.Transform, menu.PlayButton, menu.BlockPanel, menu.CoverImage, menu.NameText, menu.AuthorText,
        menu.SoundPlayer, menu.Ads, menu.Background, menu.Presenter, menu.Keys, menu.Menu, menu.Strip));

    public static Parts Build(Scene scene, Hooks menu)
    {
        var host = scene.Host;
        var slot = menu.Slot;
        var sounds = menu.SoundPlayer;
        var cover = CustomCover();

        // ── The handle above the bottom buttons ───────────────────────────────────────────────────
        var handleRect = Ui(scene, menu.HandleSlot, "Custom Songs Handle").Place(Centre, Vector2.Zero, new Vector2(236f, 50f));
        Picture(handleRect, Color.Black.WithAlpha(0.4f), null, 25f, raycast: true);
        var handle = handleRect.GameObject.AddComponent<Button>();
        var disc = Ui(scene, handleRect.Transform, "Disc").Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(30f, 30f));
        Picture(disc, Accent, AccentDeep, 15f);
        Picture(Ui(scene, disc.Transform, "Hole").Place(Centre, Vector2.Zero, new Vector2(8f, 8f)), Color.White, null, 4f);
        Label(scene, handleRect.Transform, "Label", "MY SONGS", Centre, new Vector2(16f, 0f), 20f, Color.White, width: 170f);
        var sparkles = new GameObject[2];
        for (var i = 0; i < sparkles.Length; i++)
        {
            var spark = Ui(scene, handleRect.Transform, $"Sparkle {i + 1}")
                .Place(new Vector2(1f, 0.5f), new Vector2(i == 0 ? -20f : -34f, i == 0 ? 10f : -9f), new Vector2(7f, 7f));
            var image = Picture(spark, Cyan, null, 3.5f);
            spark.GameObject.AddComponent<Twinkle>(t => t.Setup(image, i * 0.7f));
            sparkles[i] = spark.GameObject;
        }

        // ── The sheet ─────────────────────────────────────────────────────────────────────────────
        var sheetRect = Ui(scene, slot, "Custom Song Sheet");
        sheetRect.AnchorMin = new Vector2(0.5f, 0f);
        sheetRect.AnchorMax = new Vector2(0.5f, 0f);
        sheetRect.Pivot = new Vector2(0.5f, 0f);
        sheetRect.SizeDelta = new Vector2(SheetWidth, SheetHeight);
        sheetRect.AnchoredPosition = new Vector2(0f, -SheetHeight - 20f);
        Picture(sheetRect, Panel, PanelBottom, 34f, raycast: true);
        var sheet = sheetRect.GameObject;
        Picture(Ui(scene, sheet.Transform, "Grip").Place(Top, new Vector2(0f, -12f), new Vector2(64f, 6f)), Ghost, null, 3f);
        Label(scene, sheet.Transform, "Title", "MY SONGS", new Vector2(0f, 1f), new Vector2(130f, -48f), 30f, Color.White, width: 220f,
            align: TextAlign.Left, outline: 0.2f);
        var counter = Label(scene, sheet.Transform, "Counter", "0/10", new Vector2(1f, 1f), new Vector2(-140f, -48f), 24f, Gold,
            width: 90f, align: TextAlign.Right);
        var closeSheet = RoundButton(scene, sheet.Transform, "Close Custom Songs", "\u00D7", new Vector2(1f, 1f), new Vector2(-48f, -48f), 48f,
            Ghost);

        var viewport = Ui(scene, sheet.Transform, "Song List");
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.Pivot = new Vector2(0.5f, 1f);
        viewport.AnchoredPosition = new Vector2(0f, -HeaderHeight);
        viewport.SizeDelta = new Vector2(0f, -HeaderHeight - ViewportBottom);
        var content = Ui(scene, viewport.Transform, "Song Grid");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, AddRowHeight);

        // The grid's first child, never removed: the add button and its advert badge.
        var addRow = Ui(scene, content.Transform, "Add Row");
        addRow.AnchorMin = new Vector2(0f, 1f);
        addRow.AnchorMax = new Vector2(1f, 1f);
        addRow.Pivot = new Vector2(0.5f, 1f);
        addRow.SizeDelta = new Vector2(0f, AddRowHeight);
        var add = MakeButton(scene, addRow.Transform, "Add Custom Song", "+ ADD A SONG", Vector2.Zero, primary: true);
        var addRect = add.GameObject.GetComponent<RectTransform>()!.Place(Top, FreeAddPosition, new Vector2(300f, 66f));
        var adsIcon = Ui(scene, addRow.Transform, "Ads Icon").Place(Top, new Vector2(150f, -50f), new Vector2(62f, 40f));
        Picture(adsIcon, Gold, Color.FromRgb(0xE89A12), 12f);
        Label(scene, adsIcon.Transform, "Label", "AD", Centre, Vector2.Zero, 20f, Outline, width: 60f);

        // What an empty list says instead of nothing; it sits on the sheet, as the grid's rows are rebuilt.
        var emptyHint = Ui(scene, sheet.Transform, "Empty List Hint")
            .Place(Top, new Vector2(0f, -HeaderHeight - AddRowHeight - 56f), new Vector2(SheetWidth - 60f, 96f));
        Picture(emptyHint, RowColor, RowBottom, 22f);
        Label(scene, emptyHint.Transform, "Title", "NO SONGS OF YOUR OWN YET", Top, new Vector2(0f, -32f), 21f, Color.White);
        Label(scene, emptyHint.Transform, "Line", "Any mp3, ogg, flac, wav or qoa file can become a level", Top, new Vector2(0f, -64f), 16f, Caption,
            width: SheetWidth - 80f);

        var rowTemplate = RowTemplate(scene);

        // ── Confirmations ─────────────────────────────────────────────────────────────────────────
        var permissionPanel = PanelRoot(scene, slot, "Permission Panel");
        var permissionCard = Card(scene, permissionPanel, new Vector2(460f, 420f));
        Label(scene, permissionCard, "Title", "YOUR MUSIC FILES", Top, new Vector2(0f, -56f), 30f, Color.White, outline: 0.2f);
        Paragraph(scene, permissionCard, "Message", new Vector2(0f, -132f),
            "To make a level from a song, Rollbeat needs", "to open the music files on this computer.",
            "It only reads the song you choose.");
        var permissionOk = MakeButton(scene, permissionCard, "Permission OK", "OK", new Vector2(0f, -76f), primary: true);
        var permissionCancel = MakeButton(scene, permissionCard, "Permission Not Now", "NOT NOW", new Vector2(0f, -160f), primary: false);
        permissionCancel.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(310f, 60f);

        var difficultyPanel = PanelRoot(scene, slot, "Difficulty Panel");
        var difficultyCard = Card(scene, difficultyPanel, new Vector2(460f, 560f));
        Label(scene, difficultyCard, "Title", "CHOOSE A DIFFICULTY", Top, new Vector2(0f, -56f), 30f, Color.White, outline: 0.2f);
        (string Name, string Hint)[] levels =
        [
            ("EASY", "Fewer beats, few obstacles"),
            ("MEDIUM", "More beats, more obstacles"),
            ("HARD", "Every beat counts, obstacles often"),
        ];
        var difficultyButtons = new Button[levels.Length];
        var difficultyImages = new Image[levels.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            var y = 112f - i * 118f;
            difficultyButtons[i] = MakeButton(scene, difficultyCard, $"Difficulty {levels[i].Name}", levels[i].Name, new Vector2(0f, y + 10f),
                primary: false);
            difficultyImages[i] = difficultyButtons[i].GameObject.GetComponent<Image>()!;
            Label(scene, difficultyCard, $"Hint {levels[i].Name}", levels[i].Hint, Centre, new Vector2(0f, y - 42f), 15f, Caption);
        }
        var difficultyClose = MakeButton(scene, difficultyCard, "Difficulty Cancel", "CANCEL", new Vector2(0f, -226f), primary: false);
        difficultyClose.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(220f, 56f);

        var warningPanel = PanelRoot(scene, slot, "Delete Warning Panel");
        var warningCard = Card(scene, warningPanel, new Vector2(460f, 340f));
        Label(scene, warningCard, "Title", "DELETE THIS SONG?", Top, new Vector2(0f, -56f), 30f, Color.White, outline: 0.2f);
        Paragraph(scene, warningCard, "Message", new Vector2(0f, -116f), "Its level goes with it.", "This cannot be undone.");
        var delete = MakeButton(scene, warningCard, "Delete Song", "DELETE", new Vector2(-108f, -100f), primary: true);
        delete.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(190f, 66f);
        delete.GameObject.GetComponent<Image>()!.Color = Danger;
        var cancelDelete = MakeButton(scene, warningCard, "Cancel Delete", "CANCEL", new Vector2(108f, -100f), primary: false);
        cancelDelete.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(190f, 66f);

        // Low on the sheet, clear of the add button that called it up.
        var limitPanel = Ui(scene, slot, "Limit Warning Panel").Place(Centre, new Vector2(0f, -290f), new Vector2(440f, 150f));
        Picture(limitPanel, Danger, Color.FromRgb(0xC2183F), 28f);
        Label(scene, limitPanel.Transform, "Title", "YOUR LIST IS FULL", Top, new Vector2(0f, -42f), 26f, Color.White, outline: 0.2f);
        Label(scene, limitPanel.Transform, "Message", $"Delete a song to make room ({CustomMelodies.CustomSongsLimit} at most)", Top,
            new Vector2(0f, -92f), 17f, Color.White, width: 420f);

        // ── Components ────────────────────────────────────────────────────────────────────────────
        var panel = scene.CreateObject("Custom Song Panel");
        var clipLoader = panel.AddComponent<AudioClipLoader>();
        var previewSource = scene.CreateObject("Custom Song Preview", panel.Transform).AddComponent<AudioSource>();
        previewSource.OutputAudioMixerGroup = MixerVolumes.Music(scene.Host.Mixer);
        var scaler = content.GameObject.AddComponent<ScrollViewScaler>(s => s.Setup(content, RowStep, AddRowHeight + ViewportBottom));
        var scroll = viewport.GameObject.AddComponent<SongListScroll>(s => s.Setup(viewport, content));
        var difficulty = difficultyPanel.AddComponent(new DifficultyPicker(new DifficultyPicker.References
        {
            DifficultyPanel = difficultyPanel, DifficultyButtons = difficultyButtons, SoundPlayer = sounds, CloseButton = difficultyClose,
            KeyboardChoiceShown = choice =>
            {
                for (var i = 0; i < difficultyImages.Length; i++)
                {
                    difficultyImages[i].Color = i == choice ? Accent : Ghost;
                    difficultyImages[i].BottomColor = i == choice ? AccentDeep : Color.White.WithAlpha(0.06f);
                }
            },
        }));
        var permission = permissionPanel.AddComponent(new PermissionManager(new PermissionManager.References
        {
            PermissionPanel = permissionPanel, OkButton = permissionOk, DifficultyPicker = difficulty, CancelButton = permissionCancel,
            SoundPlayer = sounds,
        }));
        var animator = sheet.AddComponent<Animator>();
        var melodies = panel.AddComponent(new CustomMelodies(new CustomMelodies.References
        {
            Animator = animator, GridView = content.Transform, CustomMelodyCover = cover, PlayButton = menu.PlayButton,
            BlockPanel = menu.BlockPanel, CustomSongsAmountText = counter, SoundPlayer = sounds, AdsPresenter = menu.Ads,
            MenuBackground = menu.Background, AudioClipLoader = clipLoader, ScrollViewScaler = scaler, PermissionManager = permission,
            MelodyInfoPresenter = menu.Presenter, HandlePanel = handle, AddCustomSong = add, CustomMelodyButton = rowTemplate,
            MelodyCoverImage = menu.CoverImage, MelodyNameText = menu.NameText, MelodyAuthorText = menu.AuthorText,
            AudioSource = previewSource, DeleteLevel = delete, CloseWarningPanel = cancelDelete, WarningPanel = warningPanel,
            LimitWarningPanel = limitPanel.GameObject, AddCustomSongRectTransform = addRect, AdsIcon = adsIcon.GameObject,
            Particles = sparkles,
        }, new CustomMelodies.Values
        {
            FirstRowY = -AddRowHeight - RowHeight / 2f - (RowStep - RowHeight) / 2f, RowStep = RowStep,
            FreeAddPosition = FreeAddPosition, AdvertAddPosition = AdvertAddPosition, TitleCharacters = TitleCharacters,
        }));

        // ── Connections ───────────────────────────────────────────────────────────────────────────
        var open = new Vector2(0f, 0f);
        var shut = new Vector2(0f, -SheetHeight - 20f);
        animator.Bind("Open", () => Slide(host, sheetRect, open, activeAfter: true));
        animator.Bind("Close", () => Slide(host, sheetRect, shut, activeAfter: false));
        sheet.SetActive(false);
        closeSheet.AddListener(() =>
        {
            if (melodies.IsPanelOpen)
                melodies.HandlePanel();
        });
        clipLoader.OnMelodyLoaded.AddListener(melodies.PlayShortClip);
        menu.Presenter.SetCustomMelodies(previewSource);
        // A custom song is none of the built-in tiles: the strip's marker goes.
        if (menu.Strip is { } strip)
            melodies.CustomSongShown += () => strip.Show(-1);
        if (menu.Menu is { } menuUi)
        {
            // After a deletion built-in song 0 is on show: make it the menu's choice (lock state, the
            // song its play button starts) while the menu music comes back rather than a preview.
            melodies.SongDeleted += () =>
            {
                menuUi.ChooseMelody(0);
                menu.Presenter.StopShortMelody();
            };
        }
        // The keys close the topmost open panel first.
        if (menu.Keys is { } keys)
        {
            keys.AddPanel(() => limitPanel.GameObject.ActiveSelf, () => limitPanel.GameObject.SetActive(false));
            keys.AddPanel(() => warningPanel.ActiveSelf, melodies.CancelDelete, melodies.ConfirmDelete);
            keys.AddPanel(() => difficulty.IsPanelOpen, difficulty.Close, difficulty.ChooseKeyboardChoice);
            keys.AddPanel(() => permission.IsPanelOpen, permission.Close, permission.Confirm);
            keys.AddPanel(() => melodies.IsPanelOpen, melodies.HandlePanel, melodies.Add);
        }

        var parts = new Parts
        {
            Melodies = melodies, Permission = permission, Difficulty = difficulty, ClipLoader = clipLoader, Scaler = scaler,
            Content = content, Sheet = sheet, Handle = handle, Add = add, PermissionOk = permissionOk, DifficultyButtons = difficultyButtons,
            Delete = delete, CancelDelete = cancelDelete, WarningPanel = warningPanel, LimitPanel = limitPanel.GameObject,
            AdsIcon = adsIcon.GameObject, Scroll = scroll,
        };
        panel.AddComponent<EmptyListHint>(h => h.Setup(melodies, emptyHint.GameObject));
        panel.AddComponent<PartsHolder>(p => p.Value = parts);
        return parts;
    }

    /// <summary>Slides the sheet; it is switched on before it rises and off once it has gone down.</summary>
    private static void Slide(Host host, RectTransform sheet, Vector2 to, bool activeAfter)
    {
        host.Animations.StopAll(sheet.GameObject);
        if (activeAfter)
            sheet.GameObject.SetActive(true);
        var from = sheet.AnchoredPosition;
        host.Animations.Number(0f, 1f, SlideSeconds, t => sheet.AnchoredPosition = Vector2.Lerp(from, to, t),
            activeAfter ? null : () => sheet.GameObject.SetActive(false), ease: activeAfter ? Ease.OutBack : Ease.InQuad,
            owner: sheet.GameObject);
    }

    /// <summary>One row: the cover, the name and difficulty, and a delete button; the whole row chooses the song.</summary>
    private static Template RowTemplate(Scene scene) => new("Custom Melody Button", row =>
    {
        var rect = row.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(SheetWidth - 40f, RowHeight);
        Picture(rect, RowColor, RowBottom, 22f, raycast: true);
        var choose = row.AddComponent<Button>();
        var icon = Picture(Ui(scene, row.Transform, "Cover").Place(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(72f, 72f)),
            Color.White, null, 14f);
        var name = Label(scene, row.Transform, "Name", "", new Vector2(0f, 0.5f), new Vector2(256f, 14f), 22f, Color.White, width: 320f,
            align: TextAlign.Left);
        var difficulty = Label(scene, row.Transform, "Difficulty", "", new Vector2(0f, 0.5f), new Vector2(256f, -18f), 15f, Cyan,
            width: 320f, align: TextAlign.Left);
        var delete = RoundButton(scene, row.Transform, "Delete", "\u00D7", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), 48f,
            Danger.WithAlpha(0.85f));
        row.AddComponent(new CustomMelodyButton(new CustomMelodyButton.References
        {
            ChooseButton = choose, MelodyIcon = icon, MelodyText = name, DifficultyText = difficulty, DeleteButton = delete,
        }));
        row.AddComponent<LongNameFit>(f => f.Setup(name, 24));
    });

    private static Button RoundButton(Scene scene, Transform parent, string name, string label, Vector2 anchor, Vector2 offset, float size,
        Color color)
    {
        var rect = Ui(scene, parent, name).Place(anchor, offset, new Vector2(size, size));
        Picture(rect, color, null, size / 2f, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        Label(scene, rect.Transform, "Label", label, Centre, new Vector2(0f, 1f), size * 0.62f, Color.White, width: size);
        return button;
    }

    // Lines of a message, one label each, centred under a card's top edge.
    private static void Paragraph(Scene scene, Transform card, string name, Vector2 first, params string[] lines)
    {
        for (var i = 0; i < lines.Length; i++)
            Label(scene, card, $"{name} {i + 1}", lines[i], Top, first + new Vector2(0f, -28f * i), 19f, i == lines.Length - 1 ? Caption : Color.White,
                width: 440f);
    }

    // The cover every custom song wears: a record in the game's colours.
    private static Texture CustomCover()
    {
        const int size = 128;
        var p = new Painter(size, size);
        p.VerticalGradient(Color.FromRgb(0x2B1B5E), Color.FromRgb(0x0B0820));
        p.Glow(size / 2f, size / 2f, size * 0.5f, Cyan, 0.35f);
        p.Disc(size / 2f, size / 2f, size * 0.4f, Color.FromRgb(0x120C2E));
        for (var r = 0.18f; r < 0.39f; r += 0.06f)
            p.Ring(size / 2f, size / 2f, size * r, 1.2f, Color.White.WithAlpha(0.12f));
        p.Disc(size / 2f, size / 2f, size * 0.15f, Accent);
        p.Disc(size / 2f, size / 2f, size * 0.035f, Color.FromRgb(0x0B0820));
        p.NeonRing(size / 2f, size / 2f, size * 0.4f, 2f, Cyan);
        return p.ToTexture("Custom song cover");
    }

    private sealed class PartsHolder : Component
    {
        public Parts? Value { get; set; }
    }

    /// <summary>Shows the hint while the list has no rows.</summary>
    private sealed class EmptyListHint : Component
    {
        private CustomMelodies? _melodies;
        private GameObject? _hint;

        public void Setup(CustomMelodies melodies, GameObject hint)
        {
            _melodies = melodies;
            _hint = hint;
        }

        protected internal override void Update()
        {
            if (_melodies is null || _hint is null)
                return;
            var empty = _melodies.Rows.Count == 0;
            if (_hint.ActiveSelf != empty)
                _hint.SetActive(empty);
        }
    }

    /// <summary>A decoration that breathes: its alpha follows a slow wave in real time.</summary>
    private sealed class Twinkle : Component
    {
        private Image? _image;
        private float _phase;
        private float _clock;

        public void Setup(Image image, float phase)
        {
            _image = image;
            _phase = phase;
        }

        protected internal override void Update()
        {
            _clock += Time.UnscaledDeltaTime;
            if (_image is not null)
                _image.Color = _image.Color with { A = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Sin((_clock + _phase) * 3f)) };
        }
    }

    /// <summary>Shortens a row's song name once it is set, so it stays clear of the delete button.</summary>
    private sealed class LongNameFit : Component
    {
        private Text? _text;
        private int _characters;

        public void Setup(Text text, int characters)
        {
            _text = text;
            _characters = characters;
        }

        protected internal override void Start()
        {
            if (_text is { } text && text.Value.Length > _characters)
                text.Value = text.Value[..(_characters - 1)].TrimEnd() + "\u2026";
        }
    }
}

/// <summary>
/// Scrolls the custom song list with the wheel or a drag over it. The interface draws no clipping, so
/// rows outside the list's window are switched off rather than drawn over the sheet's edges.
/// </summary>
public sealed class SongListScroll : Component
{
    /// <summary>Canvas units the wheel moves per notch: one row.</summary>
    public const float WheelStep = 104f;

    private RectTransform? _viewport;
    private RectTransform? _content;
    private float _offset = float.NaN;
    private bool _dragging;
    private float _lastPointerY;

    public void Setup(RectTransform viewport, RectTransform content)
    {
        _viewport = viewport;
        _content = content;
    }

    /// <summary>How far down the list is scrolled, in canvas units.</summary>
    public float Offset => float.IsNaN(_offset) ? 0f : _offset;

    public void ScrollBy(float units) => Apply(Offset + units);

    protected internal override void Update()
    {
        if (_viewport is null || _content is null)
            return;
        var input = Host.Input;
        var scale = CanvasScale();
        var rect = _viewport.ScreenRect;
        var pointer = input.PointerPosition;
        var over = pointer.X >= rect.X && pointer.X < rect.X + rect.Width && pointer.Y >= rect.Y && pointer.Y < rect.Y + rect.Height;
        var target = Offset;
        if (over && input.MouseWheel != 0f)
            target -= input.MouseWheel * WheelStep;
        if (input.PointerPressed)
        {
            _dragging = over;
            _lastPointerY = pointer.Y;
        }
        else if (_dragging && input.PointerHeld)
        {
            // Pixels down the window are units down the list: the content follows the finger.
            target -= (pointer.Y - _lastPointerY) / scale;
            _lastPointerY = pointer.Y;
        }
        if (!input.PointerHeld)
            _dragging = false;
        Apply(target);
    }

    private void Apply(float offset)
    {
        if (_viewport is null || _content is null)
            return;
        var visible = ViewportHeight();
        var max = MathF.Max(0f, _content.SizeDelta.Y - visible);
        var clamped = Math.Clamp(offset, 0f, max);
        var content = _content.Transform;
        // Rows come and go (a delete rebuilds them) and the window can be resized: look again then.
        if (clamped == _offset && visible == _shownHeight && content.ChildCount == _shownChildren)
            return;
        _offset = clamped;
        _shownHeight = visible;
        _shownChildren = content.ChildCount;
        _content.AnchoredPosition = new Vector2(0f, clamped);
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i).GameObject;
            if (child.GetComponent<RectTransform>() is not { } row)
                continue;
            // Rows hang from the content's top edge: their top is y + height × (1 − pivot) below it.
            var top = -row.AnchoredPosition.Y - row.SizeDelta.Y * (1f - row.Pivot.Y);
            child.SetActive(top >= clamped - 0.5f && top + row.SizeDelta.Y <= clamped + visible + 0.5f);
        }
    }

    private float _shownHeight = float.NaN;
    private int _shownChildren = -1;

    private float ViewportHeight()
    {
        var scale = CanvasScale();
        var pixels = _viewport!.ScreenRect.Height;
        return pixels > 0f ? pixels / scale : float.PositiveInfinity;
    }

    private float CanvasScale()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { Scale: > 0f } canvas)
                return canvas.Scale;
        return 1f;
    }
}
