/*
 * Builds the menu's sheet of the player's own songs, with its handle, its confirmation cards and
 * the components that run them. Build makes the widgets first, then the components in order of
 * need (difficulty picker, permission manager, CustomMelodies), and last the connections between
 * them and the menu. CustomMelodies is the centre: it holds the list, the buttons and the
 * animator, whose "Open" and "Close" are bound to Slide. RowTemplate describes a single song row,
 * and the remaining helpers make strips, cards, message lines and the shared cover picture.
 */
using System.Numerics;
using Ads;
using Audio;
using Backgrounds;
using CustomLevels;
using Platform;
using Rollbeat.Content.Pictures;
using Settings;
using UI;
using UI.Animations;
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
    /// <summary>
    /// A row of 92 in a step of 104 leaves a gap of 12. The list's window is 700 high (800 - 84 -
    /// 16), so the add row and five whole songs fit (100 + 5 × 104 = 620) before the list has to
    /// scroll.
    /// </summary>
    private const float RowStep = 104f;
    private const float RowHeight = 92f;
    // What the menu's 34-unit song title holds across its column.
    private const int TitleCharacters = 24;
    // What a row's name holds beside its delete button.
    private const int RowNameCharacters = 24;
    private static readonly Vector2 FreeAddPosition = new(0f, -50f);
    /// <summary>
    /// Makes room for the advert badge, which covers x 119 to 181. The 300-wide add button reaches
    /// 150 when centred and would run under the badge; moved 40 to the left it ends at 110.
    /// </summary>
    private static readonly Vector2 AdvertAddPosition = new(-40f, -50f);
    private static readonly Color RowColor = Color.White.WithAlpha(0.08f);
    private static readonly Color RowBottom = Color.White.WithAlpha(0.03f);
    private static readonly Color HandleColor = Color.Black.WithAlpha(0.4f);
    private static readonly Color AdsBottom = Color.FromRgb(0xE89A12);
    private static readonly Vector2 CardTop = new(0f, -56f);

    private static readonly LabelStyle HandleText = ButtonText.Sized(20f);
    private static readonly LabelStyle SheetTitle = Heading.Sized(30f).Aligned(TextAlign.Left) with { Outline = 0.2f };
    private static readonly LabelStyle Counter = Body.Sized(24f).Coloured(Gold).Aligned(TextAlign.Right);
    private static readonly LabelStyle AdsText = Body.Sized(20f).Coloured(Outline);
    private static readonly LabelStyle HintLine = Note.Sized(16f);
    private static readonly LabelStyle CardTitle = Heading.Sized(30f) with { Outline = 0.2f };
    private static readonly LabelStyle MessageLine = Body.Sized(19f);
    private static readonly LabelStyle DifficultyHint = Note.Sized(15f);
    private static readonly LabelStyle LimitTitle = Heading.Sized(26f) with { Outline = 0.2f };
    private static readonly LabelStyle LimitLine = Body.Sized(17f);
    private static readonly LabelStyle RowName = Body.Sized(22f).Aligned(TextAlign.Left);
    private static readonly LabelStyle RowDifficulty = Note.Sized(15f).Coloured(Cyan).Aligned(TextAlign.Left);
    private static readonly PanelStyle HandleFace = new(HandleColor, null, 25f) { Blocks = true };
    private static readonly PanelStyle DiscFace = new(Accent, AccentDeep, 15f);
    private static readonly PanelStyle DiscHole = new(Color.White, null, 4f);
    private static readonly PanelStyle SparkleFace = new(Cyan, null, 3.5f);
    private static readonly PanelStyle SheetFace = new(Panel, PanelBottom, 34f) { Blocks = true };
    private static readonly PanelStyle GripFace = new(Ghost, null, 3f);
    private static readonly PanelStyle AdsFace = new(Gold, AdsBottom, 12f);
    private static readonly PanelStyle HintFace = new(RowColor, RowBottom, 22f);
    private static readonly PanelStyle LimitFace = new(Danger, DangerDeep, 28f);
    private static readonly PanelStyle RowFace = new(RowColor, RowBottom, 22f) { Blocks = true };
    private static readonly PanelStyle RowCover = new(Color.White, null, 14f);
    // A small round button with a cross, on the sheet's corner and on each row.
    private static readonly ButtonStyle Cross = new(new PanelStyle(Ghost, null, 24f), ButtonText.Sized(48f * 0.62f))
    {
        LabelOffset = new Vector2(0f, 1f),
    };
    /// <summary>
    /// A copy of Cross in which only the top colour differs, so changes to the shape or the
    /// lettering of Cross reach the rows too. It must stay below Cross, as static fields are
    /// initialised in the order they are written.
    /// </summary>
    private static readonly ButtonStyle DeleteCross = Cross with { Face = Cross.Face with { Top = Danger.WithAlpha(0.85f) } };
    private static readonly ButtonStyle DeleteButton = Primary with { Face = Primary.Face with { Top = Danger } };
    private static readonly Color ChosenBottom = AccentDeep;
    private static readonly Color PlainBottom = Color.White.WithAlpha(0.06f);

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
    public static Parts? Of(Scene scene) => SceneParts.Of<Parts>(scene, "Custom Song Panel Parts");

    /// <summary>What the panel needs of the menu it is built into.</summary>
    public sealed record Hooks(Transform Slot, Transform HandleSlot, GameObject PlayButton, GameObject BlockPanel, Image CoverImage,
        Text NameText, Text AuthorText, SoundPlayer SoundPlayer, AdsPresenter Ads, MenuBackground Background,
        MelodyInfoPresenter Presenter, MenuKeys? Keys, MenuUI? Menu = null, SongStrip? Strip = null);

    /// <summary>
    /// Picks out of the menu's parts just what the panel uses, so the other overload can also be
    /// called without a whole menu scene.
    /// </summary>
    public static Parts Build(Scene scene, MenuScene.Parts menu) => Build(scene, new Hooks(menu.CustomSongSlot.Transform,
        menu.CustomSongHandle.Transform, menu.PlayButton, menu.BlockPanel, menu.CoverImage, menu.NameText, menu.AuthorText,
        menu.SoundPlayer, menu.Ads, menu.Background, menu.Presenter, menu.Keys, menu.Menu, menu.Strip));

    /// <summary>
    /// Keys, Menu and Strip may be null; the connections that need them are then left out and the
    /// rest of the panel is built the same. The returned parts are also kept with the scene, where
    /// Of finds them.
    /// </summary>
    public static Parts Build(Scene scene, Hooks menu)
    {
        var host = scene.Host;
        var ui = new InterfaceKit(scene);
        var slot = menu.Slot;
        var sounds = menu.SoundPlayer;
        // Painted once for each build, then shared by every custom song through CustomMelodies.
        var cover = CustomCover();

        // ── The handle above the bottom buttons ───────────────────────────────────────────────────
        var handleFace = ui.Panel(menu.HandleSlot, "Custom Songs Handle", Layout.Centred(0f, 0f, 236f, 50f), HandleFace);
        var handleRect = handleFace.Transform;
        // The button goes on the face itself, so the whole 236 by 50 pill can be pressed and not
        // just its label.
        var handle = handleFace.GameObject.AddComponent<Button>();
        var disc = ui.Panel(handleRect, "Disc", Layout.At(Anchor.Left, 30f, 0f, 30f, 30f), DiscFace);
        ui.Panel(disc.Transform, "Hole", Layout.Centred(0f, 0f, 8f, 8f), DiscHole);
        ui.Label(handleRect, "Label", "MY SONGS", Layout.Centred(16f, 0f, 170f), HandleText);
        var sparkles = new GameObject[2];
        for (var i = 0; i < sparkles.Length; i++)
        {
            var image = ui.Panel(handleRect, $"Sparkle {i + 1}",
                Layout.At(Anchor.Right, i == 0 ? -20f : -34f, i == 0 ? 10f : -9f, 7f, 7f), SparkleFace);
            // The second argument differs by 0.7 between the two sparkles, so they do not twinkle
            // in step.
            image.GameObject.AddComponent(new Twinkle(image, i * 0.7f));
            sparkles[i] = image.GameObject;
        }

        // ── The sheet ─────────────────────────────────────────────────────────────────────────────
        // It stands on the bottom edge, hidden below it until it slides up.
        var sheetRect = ui.Element(slot, "Custom Song Sheet", Layout.At(Anchor.Bottom, 0f, -SheetHeight - 20f, SheetWidth, SheetHeight));
        // With the pivot on the bottom edge, the sheet's position is the height of its lower side
        // above the slot's bottom: 0 is fully open, and at -820 the top of the 800-high sheet lies
        // 20 units below the edge. The open and shut positions further down rely on this.
        sheetRect.Pivot = Anchor.Bottom;
        InterfaceKit.Face(sheetRect, SheetFace);
        var sheet = sheetRect.GameObject;
        ui.Panel(sheet.Transform, "Grip", Layout.At(Anchor.Top, 0f, -12f, 64f, 6f), GripFace);
        ui.Label(sheet.Transform, "Title", "MY SONGS", Layout.At(Anchor.TopLeft, 130f, -48f, 220f), SheetTitle);
        var counter = ui.Label(sheet.Transform, "Counter", "0/10", Layout.At(Anchor.TopRight, -140f, -48f, 90f), Counter);
        var closeSheet = ui.Button(sheet.Transform, "Close Custom Songs", "\u00D7", Layout.At(Anchor.TopRight, -48f, -48f, 48f, 48f), Cross);

        // The list's window: the sheet under its header; the rows hang from its top edge.
        var viewport = ui.Element(sheet.Transform, "Song List");
        viewport.Pivot = Anchor.Top;
        // The offset moves the window's top under the header, and the size delta takes 84 + 16 =
        // 100 off the sheet's height. Both are needed: with the offset alone the window would hang
        // 84 units past the sheet's bottom.
        viewport.AnchoredPosition = new Vector2(0f, -HeaderHeight);
        viewport.SizeDelta = new Vector2(0f, -HeaderHeight - ViewportBottom);
        // Starts just high enough for the add row. The scaler added below is given this rect, the
        // row step and the fixed extra height, so the height here is only that of a list without
        // songs.
        var content = TopStrip(ui, viewport.Transform, "Song Grid", AddRowHeight);

        // The grid's first child, never removed: the add button and its advert badge.
        var addRow = TopStrip(ui, content.Transform, "Add Row", AddRowHeight).Transform;
        var add = ui.Button(addRow, "Add Custom Song", "+ ADD A SONG", Layout.At(Anchor.Top, FreeAddPosition.X, FreeAddPosition.Y, 300f, 66f),
            Primary);
        var addRect = add.GameObject.GetComponent<RectTransform>()!;
        var adsIcon = ui.Panel(addRow, "Ads Icon", Layout.At(Anchor.Top, 150f, -50f, 62f, 40f), AdsFace).GameObject;
        ui.Label(adsIcon.Transform, "Label", "AD", Layout.Centred(0f, 0f, 60f), AdsText);

        // What an empty list says instead of nothing; it sits on the sheet, as the grid's rows are rebuilt.
        var emptyHint = ui.Panel(sheet.Transform, "Empty List Hint",
            Layout.At(Anchor.Top, 0f, -HeaderHeight - AddRowHeight - 56f, SheetWidth - 60f, 96f), HintFace).GameObject;
        // The hint is centred 240 units under the sheet's top (84 + 100 + 56) and is 96 high, so
        // it begins at 192, 8 units below the add row. It covers the place of the first songs and
        // has to be hidden once there are any.
        ui.Label(emptyHint.Transform, "Title", "NO SONGS OF YOUR OWN YET", Layout.At(Anchor.Top, 0f, -32f, 500f), Body);
        ui.Label(emptyHint.Transform, "Line", "Any mp3, ogg, flac, wav or qoa file can become a level",
            Layout.At(Anchor.Top, 0f, -64f, SheetWidth - 80f), HintLine);

        var rowTemplate = RowTemplate(ui);

        // ── Confirmations ─────────────────────────────────────────────────────────────────────────
        var (permissionPanel, permissionCard) = Confirmation(ui, slot, "Permission Panel", new Vector2(460f, 420f), "YOUR MUSIC FILES");
        // Three separate strings because each becomes a label of its own; the last one is drawn in
        // the quieter style.
        Paragraph(ui, permissionCard, "Message", new Vector2(0f, -132f),
            "To make a level from a song, Rollbeat needs", "to open the music files on this computer.",
            "It only reads the song you choose.");
        var permissionOk = ui.Button(permissionCard, "Permission OK", "OK", Layout.Centred(0f, -76f, PillSize.X, PillSize.Y), Primary);
        var permissionCancel = ui.Button(permissionCard, "Permission Not Now", "NOT NOW", Layout.Centred(0f, -160f, 310f, 60f), Secondary);

        var (difficultyPanel, difficultyCard) = Confirmation(ui, slot, "Difficulty Panel", new Vector2(460f, 560f), "CHOOSE A DIFFICULTY");
        (string Name, string Hint)[] levels =
        [
            ("EASY", "Fewer beats, few obstacles"),
            ("MEDIUM", "More beats, more obstacles"),
            ("HARD", "Every beat counts, obstacles often"),
        ];
        // Buttons, images and levels share one index, and the picker reports its keyboard choice
        // by that index. Reordering the levels therefore changes which number each button stands
        // for, not just how the card looks.
        var difficultyButtons = new Button[levels.Length];
        var difficultyImages = new Image[levels.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            // Gives 112, -6 and -124. Each button sits 10 above that and its hint 42 below, so
            // EASY has its button at 122 and its hint at 70. A fourth level would land at -242 and
            // run into the cancel button at -226.
            var y = 112f - i * 118f;
            difficultyButtons[i] = ui.Button(difficultyCard, $"Difficulty {levels[i].Name}", levels[i].Name,
                Layout.Centred(0f, y + 10f, PillSize.X, PillSize.Y), Secondary);
            difficultyImages[i] = difficultyButtons[i].GameObject.GetComponent<Image>()!;
            ui.Label(difficultyCard, $"Hint {levels[i].Name}", levels[i].Hint, Layout.Centred(0f, y - 42f, 500f), DifficultyHint);
        }
        var difficultyClose = ui.Button(difficultyCard, "Difficulty Cancel", "CANCEL", Layout.Centred(0f, -226f, 220f, 56f), Secondary);

        var (warningPanel, warningCard) = Confirmation(ui, slot, "Delete Warning Panel", new Vector2(460f, 340f), "DELETE THIS SONG?");
        Paragraph(ui, warningCard, "Message", new Vector2(0f, -116f), "Its level goes with it.", "This cannot be undone.");
        var delete = ui.Button(warningCard, "Delete Song", "DELETE", Layout.Centred(-108f, -100f, 190f, 66f), DeleteButton);
        // The pair stands 108 to either side of the middle; at 190 wide each, that leaves 26 units
        // between them, which helps against pressing the wrong one.
        var cancelDelete = ui.Button(warningCard, "Cancel Delete", "CANCEL", Layout.Centred(108f, -100f, 190f, 66f), Secondary);

        // Low on the sheet, clear of the add button that called it up.
        var limitPanel = ui.Panel(slot, "Limit Warning Panel", Layout.Centred(0f, -290f, 440f, 150f), LimitFace).GameObject;
        ui.Label(limitPanel.Transform, "Title", "YOUR LIST IS FULL", Layout.At(Anchor.Top, 0f, -42f, 500f), LimitTitle);
        ui.Label(limitPanel.Transform, "Message", $"Delete a song to make room ({CustomMelodies.CustomSongsLimit} at most)",
            Layout.At(Anchor.Top, 0f, -92f, 420f), LimitLine);

        // ── Components ────────────────────────────────────────────────────────────────────────────
        var panel = scene.CreateObject("Custom Song Panel");
        var clipLoader = panel.AddComponent<AudioClipLoader>();
        // The preview has a source of its own under the panel. CustomMelodies and the menu's
        // presenter both receive this same source, so they act on one and the same sound.
        var previewSource = scene.CreateObject("Custom Song Preview", panel.Transform).AddComponent<AudioSource>();
        // Sent through the music group, so previews follow the music volume and not that of the
        // effects.
        previewSource.OutputAudioMixerGroup = MixerVolumes.Music(scene.Host.Mixer);
        var scaler = content.GameObject.AddComponent<ScrollViewScaler>(s => s.Setup(content, RowStep, AddRowHeight + ViewportBottom));
        var scroll = viewport.GameObject.AddComponent(new SongListScroll(viewport, content));
        // Added before the permission manager, which takes the picker in its references, just as
        // CustomMelodies takes the permission manager. Adding a song passes along this chain, so
        // the three cannot be built in another order.
        var difficulty = difficultyPanel.AddComponent(new DifficultyPicker(new DifficultyPicker.References
        {
            DifficultyPanel = difficultyPanel, DifficultyButtons = difficultyButtons, SoundPlayer = sounds, CloseButton = difficultyClose,
            KeyboardChoiceShown = choice =>
            {
                // Repaints every button on each call, which also clears the former choice. With
                // choice 1, MEDIUM gets the accent colours and the other two the plain ones; a
                // number outside 0 to 2 leaves none of them lit.
                for (var i = 0; i < difficultyImages.Length; i++)
                {
                    difficultyImages[i].Color = i == choice ? Accent : Ghost;
                    difficultyImages[i].BottomColor = i == choice ? ChosenBottom : PlainBottom;
                }
            },
        }));
        var permission = permissionPanel.AddComponent(new PermissionManager(new PermissionManager.References
        {
            PermissionPanel = permissionPanel, OkButton = permissionOk, DifficultyPicker = difficulty, CancelButton = permissionCancel,
            SoundPlayer = sounds,
        }));
        // CustomMelodies is handed the animator before its two names are bound. That works as long
        // as nothing plays "Open" or "Close" until the connections below have been made.
        var animator = sheet.AddComponent<Animator>();
        // FirstRowY comes to -100 - 46 - 6 = -152, the middle of the first row. The row then
        // covers -106 to -198, leaving half a gap (6) under the add row, and with the step of 104
        // the second row is centred at -256.
        var melodies = panel.AddComponent(new CustomMelodies(new CustomMelodies.References
        {
            Animator = animator, GridView = content.Transform, CustomMelodyCover = cover, PlayButton = menu.PlayButton,
            BlockPanel = menu.BlockPanel, CustomSongsAmountText = counter, SoundPlayer = sounds, AdsPresenter = menu.Ads,
            MenuBackground = menu.Background, AudioClipLoader = clipLoader, ScrollViewScaler = scaler, PermissionManager = permission,
            MelodyInfoPresenter = menu.Presenter, HandlePanel = handle, AddCustomSong = add, CustomMelodyButton = rowTemplate,
            MelodyCoverImage = menu.CoverImage, MelodyNameText = menu.NameText, MelodyAuthorText = menu.AuthorText,
            AudioSource = previewSource, DeleteLevel = delete, CloseWarningPanel = cancelDelete, WarningPanel = warningPanel,
            LimitWarningPanel = limitPanel, AddCustomSongRectTransform = addRect, AdsIcon = adsIcon, Particles = sparkles,
        }, new CustomMelodies.Values
        {
            FirstRowY = -AddRowHeight - RowHeight / 2f - (RowStep - RowHeight) / 2f, RowStep = RowStep,
            FreeAddPosition = FreeAddPosition, AdvertAddPosition = AdvertAddPosition, TitleCharacters = TitleCharacters,
        }));
        // Lives on the panel object and not on the hint: a component on the hint would be switched
        // off together with it and could not bring it back.
        panel.AddComponent(new EmptyListHint(melodies, emptyHint));

        // ── Connections ───────────────────────────────────────────────────────────────────────────
        var open = new Vector2(0f, 0f);
        // Must equal the position the sheet was created at, or the first opening would start from
        // a different place than later ones.
        var shut = new Vector2(0f, -SheetHeight - 20f);
        animator.Bind("Open", () => Slide(host, sheetRect, open, activeAfter: true));
        animator.Bind("Close", () => Slide(host, sheetRect, shut, activeAfter: false));
        // Off until the first opening, when Slide switches it on. The cross, the rows and the
        // scrolling are then idle while the sheet is out of sight.
        sheet.SetActive(false);
        // The sheet stays active while it slides down, so the cross can still be pressed after the
        // panel has closed. The check keeps such a press from reaching HandlePanel, which is also
        // the call behind the handle.
        closeSheet.AddListener(() =>
        {
            if (melodies.IsPanelOpen)
                melodies.HandlePanel();
        });
        // Loading ends in an event and not in a return value: when the clip is ready, the loader
        // passes it to CustomMelodies to be played as the preview.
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
                // Choose first, stop second. In the other order, a preview started by choosing the
                // song would go on playing over the menu music.
                menuUi.ChooseMelody(0);
                menu.Presenter.StopShortMelody();
            };
        }
        // The keys close the topmost open panel first.
        if (menu.Keys is { } keys)
        {
            // The order of these calls is the order in which the keys look for an open panel. The
            // sheet comes last because the cards open over it; were it first, Back would close the
            // sheet beneath a card still on show. Each entry gives a test for being open, a way to
            // close and, where there is something to confirm, the action for that. The limit
            // notice has none.
            keys.AddPanel(() => limitPanel.ActiveSelf, () => limitPanel.SetActive(false));
            keys.AddPanel(() => warningPanel.ActiveSelf, melodies.CancelDelete, melodies.ConfirmDelete);
            keys.AddPanel(() => difficulty.IsPanelOpen, difficulty.Close, difficulty.ChooseKeyboardChoice);
            keys.AddPanel(() => permission.IsPanelOpen, permission.Close, permission.Confirm);
            keys.AddPanel(() => melodies.IsPanelOpen, melodies.HandlePanel, melodies.Add);
        }

        var parts = new Parts
        {
            Melodies = melodies, Permission = permission, Difficulty = difficulty, ClipLoader = clipLoader, Scaler = scaler,
            Content = content, Sheet = sheet, Handle = handle, Add = add, PermissionOk = permissionOk, DifficultyButtons = difficultyButtons,
            Delete = delete, CancelDelete = cancelDelete, WarningPanel = warningPanel, LimitPanel = limitPanel,
            AdsIcon = adsIcon, Scroll = scroll,
        };
        // Kept under the same text that Of looks up; the two must be changed together.
        SceneParts.Keep(scene, "Custom Song Panel Parts", parts);
        return parts;
    }

    /// <summary>Slides the sheet; it is switched on before it rises and off once it has gone down.</summary>
    private static void Slide(Host host, RectTransform sheet, Vector2 to, bool activeAfter)
    {
        // Ends a slide still under way. Without this, two slides would move the sheet at once, and
        // a close begun just before an opening would switch the sheet off when it finished.
        host.Animations.StopAll(sheet.GameObject);
        if (activeAfter)
            sheet.GameObject.SetActive(true);
        // Read after the stop, so a slide that is turned round starts where the sheet is now and
        // does not jump. The time stays the same: from halfway, at -410, the remaining distance
        // also takes the full 0.35 seconds.
        var from = sheet.AnchoredPosition;
        // Vector2.Lerp does not clamp its amount, so when Ease.OutBack goes past 1 on opening, the
        // sheet rises a little beyond its place and settles back. The owner is the object that
        // StopAll is given above; without it a running slide could not be found and ended.
        host.Animations.Number(0f, 1f, SlideSeconds, t => sheet.AnchoredPosition = Vector2.Lerp(from, to, t),
            activeAfter ? null : () => sheet.GameObject.SetActive(false), ease: activeAfter ? Ease.OutBack : Ease.InQuad,
            owner: sheet.GameObject);
    }

    /// <summary>One row: the cover, the name and difficulty, and a delete button; the whole row chooses the song.</summary>
    private static Template RowTemplate(InterfaceKit ui) => new("Custom Melody Button", row =>
    {
        // The row is made at zero; its real place depends on its position in the list and comes
        // from the FirstRowY and RowStep given to CustomMelodies. The template's body makes new
        // widgets for each row, so no two rows share a label or a button.
        var rect = row.AddComponent<RectTransform>().Place(Anchor.Top, Vector2.Zero, new Vector2(SheetWidth - 40f, RowHeight));
        InterfaceKit.Face(rect, RowFace);
        var choose = row.AddComponent<Button>();
        var icon = ui.Panel(row.Transform, "Cover", Layout.At(Anchor.Left, 50f, 0f, 72f, 72f), RowCover);
        // Centred at 256 and 320 wide, the name covers 96 to 416. That clears the cover, which
        // ends at 86, and the delete button, which begins at 436 in the 500-wide row.
        var name = ui.Label(row.Transform, "Name", "", Layout.At(Anchor.Left, 256f, 14f, 320f), RowName);
        var difficulty = ui.Label(row.Transform, "Difficulty", "", Layout.At(Anchor.Left, 256f, -18f, 320f), RowDifficulty);
        var delete = ui.Button(row.Transform, "Delete", "\u00D7", Layout.At(Anchor.Right, -40f, 0f, 48f, 48f), DeleteCross);
        row.AddComponent(new CustomMelodyButton(new CustomMelodyButton.References
        {
            ChooseButton = choose, MelodyIcon = icon, MelodyText = name, DifficultyText = difficulty, DeleteButton = delete,
        }));
        // A width alone does not keep a long name off the delete button, so the text is also held
        // to a number of characters.
        row.AddComponent(new LongNameFit(name, RowNameCharacters));
    });

    // A strip across the top of its parent, its full width.
    private static RectTransform TopStrip(InterfaceKit ui, Transform parent, string name, float height)
    {
        var strip = ui.Element(parent, name, Layout.At(Anchor.TopLeft, 0f, 0f, 0f, height));
        // The anchors now run from the left corner to the right one, so the width of 0 given above
        // means no difference from the parent's width. The pivot on the top edge makes the strip
        // grow downwards when its height changes, which keeps its first row in place.
        strip.AnchorMax = Anchor.TopRight;
        strip.Pivot = Anchor.Top;
        return strip;
    }

    // A dimmed panel with its card and the card's title; both start closed or open as their component decides.
    private static (GameObject Panel, Transform Card) Confirmation(InterfaceKit ui, Transform slot, string name, Vector2 size, string title)
    {
        // The dimmed panel is the parent of the card, so switching the panel off hides the card
        // and all its buttons too. Callers add their content to the returned card and give the
        // panel to the component that opens and closes it.
        var panel = ui.Panel(slot, name, Dimmer).GameObject;
        var card = ui.Panel(panel.Transform, "Card", Layout.Centred(0f, 0f, size.X, size.Y), CardFace).Transform;
        ui.Label(card, "Title", title, Layout.At(Anchor.Top, CardTop.X, CardTop.Y, 500f), CardTitle);
        return (panel, card);
    }

    // Lines of a message, one label each, centred under a card's top edge; the last is quieter.
    private static void Paragraph(InterfaceKit ui, Transform card, string name, Vector2 first, params string[] lines)
    {
        // Lines lie 28 units apart: a first line at -132 is followed by -160 and -188. A single
        // line counts as the last and gets the quieter style, and no lines make no labels.
        for (var i = 0; i < lines.Length; i++)
            ui.Label(card, $"{name} {i + 1}", lines[i], Layout.At(Anchor.Top, first.X, first.Y - 28f * i, 440f),
                i == lines.Length - 1 ? Note : MessageLine);
    }

    // The cover every custom song wears: a record in the game's colours.
    private static Texture CustomCover()
    {
        const int size = 128;
        // Later shapes cover earlier ones, so the order matters: the disc, with a radius of 51.2,
        // hides the middle of the 64-unit glow and leaves a halo around the record. Radii are
        // fractions of the size and follow it, but the ring widths are fixed numbers.
        var p = new Painter(size, size);
        p.VerticalGradient(Color.FromRgb(0x2B1B5E), Color.FromRgb(0x0B0820));
        p.Glow(size / 2f, size / 2f, size * 0.5f, Cyan, 0.35f);
        p.Disc(size / 2f, size / 2f, size * 0.4f, Color.FromRgb(0x120C2E));
        // Draws four rings, at 0.18, 0.24, 0.30 and 0.36 of the size, between the label at 0.15
        // and the disc's edge at 0.4. The limit of 0.39 lies midway between the last ring and the
        // next step, so rounding in the float sum cannot add or drop one.
        for (var r = 0.18f; r < 0.39f; r += 0.06f)
            p.Ring(size / 2f, size / 2f, size * r, 1.2f, Color.White.WithAlpha(0.12f));
        p.Disc(size / 2f, size / 2f, size * 0.15f, Accent);
        p.Disc(size / 2f, size / 2f, size * 0.035f, Color.FromRgb(0x0B0820));
        p.NeonRing(size / 2f, size / 2f, size * 0.4f, 2f, Cyan);
        return p.ToTexture("Custom song cover");
    }
}
