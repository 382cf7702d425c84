/*
 * Builds the song picker's object tree: a dimmed backdrop, a card, a fixed set of rows, a scroll
 * track with its thumb, a message line and two buttons. Build reads the sizes and styles held in
 * the static fields, then hands the parts that change to one FileBrowser component. The card's own
 * children are placed from its top edge, so their heights are negative and grow downwards. No
 * folder is read and no press is handled here: the row, folder and message texts start empty, and
 * FileBrowser holds the references through which they are filled.
 */
using System.Numerics;
using Audio;
using CustomLevels;
using Platform;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

/// <summary>
/// The file browser's look: a card over the screen with the folder on show, nine rows of folders and
/// song files with a scroll bar, the line for what went wrong, and the ways up and out.
/// </summary>
public static class FileBrowserPanel
{
    // ── Scene values ──────────────────────────────────────────────────────────────────────────────
    private static readonly Vector2 CardSize = new(500f, 860f);
    private const float RowWidth = 444f;
    private const float RowHeight = 56f;
    /// <summary>
    /// Measured from one row's centre to the next. With rows 56 high it leaves a gap of 6, and a
    /// step smaller than RowHeight would make neighbouring rows overlap.
    /// </summary>
    private const float RowStep = 62f;
    private const float ListTop = -128f;              // from the card's top edge
    /// <summary>
    /// Fixed, so it does not follow the list. With nine rows the list ends at -680, the message is
    /// centred on -704 and these buttons, 64 high, begin at -724; another row would need this
    /// value, the hint lines and the card's height changed too.
    /// </summary>
    private const float ButtonsY = -756f;
    /// <summary>
    /// Static fields are set in the order they are written, so this colour and FolderBottom must
    /// stay above the styles and RowColours that read them; placed below, those would be built from
    /// an unset colour.
    /// </summary>
    private static readonly Color RowColor = Color.White.WithAlpha(0.06f);
    private static readonly Color FolderBottom = Color.FromRgb(0x1D8CB0);

    private static readonly LabelStyle Title = Heading.Sized(34f) with { Outline = 0.2f };
    private static readonly LabelStyle FolderLine = Note.Sized(18f);
    private static readonly LabelStyle Name = Body.Aligned(TextAlign.Left);
    private static readonly LabelStyle Detail = Note.Sized(14f).Aligned(TextAlign.Right);
    private static readonly LabelStyle Message = Note.Sized(18f).Coloured(Gold);
    private static readonly LabelStyle Hint = Note.Sized(13f);
    private static readonly PanelStyle RowFace = new(RowColor, RowColor, 16f) { Blocks = true };
    private static readonly PanelStyle FolderFace = new(Cyan, FolderBottom, 4f);
    private static readonly PanelStyle FolderTab = new(Cyan, null, 2f);
    private static readonly PanelStyle FileFace = new(Accent, AccentDeep, 13f);
    private static readonly PanelStyle FileHole = new(Color.White, null, 4f);
    private static readonly PanelStyle TrackFace = new(Ghost, null, 3f);
    private static readonly PanelStyle ThumbFace = new(Cyan, null, 3f);
    private static readonly FileBrowser.Colours RowColours =
        new(RowColor, Accent.WithAlpha(0.38f), AccentDeep.WithAlpha(0.38f));

    /// <summary>Builds the browser over <paramref name="root"/> (closed) and returns it.</summary>
    public static FileBrowser Build(Scene scene, Transform root, SoundPlayer? soundPlayer, Func<string, string?>? environment = null)
    {
        var ui = new InterfaceKit(scene);
        var panel = ui.Panel(root, "File Browser", Dimmer).GameObject;
        var card = ui.Panel(panel.Transform, "Card", Layout.Centred(0f, 0f, CardSize.X, CardSize.Y), CardFace).Transform;
        ui.Label(card, "File Browser Title", "CHOOSE A SONG", Layout.At(Anchor.Top, 0f, -50f, CardSize.X), Title);
        var folder = ui.Label(card, "File Browser Folder", "", Layout.At(Anchor.Top, 0f, -92f, 450f), FolderLine);

        // One set of widgets for each row on show, not for each file: the same rows are refilled
        // as the list scrolls, so a long folder costs no more objects than a short one.
        var rows = new FileBrowser.Row[FileBrowser.VisibleRows];
        for (var i = 0; i < rows.Length; i++)
        {
            // The shift of -8 makes room for the scroll bar: a row covers -230 to 214 across the
            // card, and the track, 6 wide and centred on 232, begins at 229.
            var background = ui.Panel(card, $"File Browser Row {i}",
                Layout.At(Anchor.Top, -8f, ListTop - RowHeight / 2f - i * RowStep, RowWidth, RowHeight), RowFace);
            var row = background.Transform;
            var button = background.GameObject.AddComponent<Button>();
            // The folder and file icons stand on the same spot in the row, so only one of them
            // should show at a time. Both go into the Row for that choice to be made per entry.
            var folderIcon = ui.Panel(row, "Folder Icon", Layout.At(Anchor.Left, 30f, -2f, 28f, 20f), FolderFace);
            ui.Panel(folderIcon.Transform, "Tab", Layout.At(Anchor.TopLeft, 7f, 2f, 13f, 6f), FolderTab);
            var fileIcon = ui.Panel(row, "File Icon", Layout.At(Anchor.Left, 30f, 0f, 26f, 26f), FileFace);
            ui.Panel(fileIcon.Transform, "Hole", Layout.Centred(0f, 0f, 8f, 8f), FileHole);
            var name = ui.Label(row, "Name", "", Layout.At(Anchor.Left, 222f, 0f, 330f), Name);
            var detail = ui.Label(row, "Detail", "", Layout.At(Anchor.Right, -52f, 0f, 86f), Detail);
            rows[i] = new FileBrowser.Row(button, background, folderIcon, fileIcon, name, detail);
        }

        var trackHeight = (FileBrowser.VisibleRows - 1) * RowStep + RowHeight;
        var track = ui.Panel(card, "File Browser Scroll Track", Layout.At(Anchor.Top, 232f, ListTop - trackHeight / 2f, 6f, trackHeight),
            TrackFace);
        // The thumb hangs from the track's top, so the browser moves it down by how far the list is scrolled.
        var thumb = ui.Element(track.Transform, "Thumb", Layout.At(Anchor.Top, 0f, 0f, 6f, trackHeight));
        // A top pivot also keeps the upper edge in place when the thumb's height changes; it
        // starts as tall as the track, as for a list that fits.
        thumb.Pivot = Anchor.Top;
        InterfaceKit.Face(thumb, ThumbFace);

        var message = ui.Label(card, "File Browser Message", "", Layout.At(Anchor.Top, 0f, ListTop - trackHeight - 24f, 450f), Message);
        var up = ui.Button(card, "File Browser Up", "FOLDER UP", Layout.At(Anchor.Top, -115f, ButtonsY, 210f, 64f), Secondary);
        var cancel = ui.Button(card, "File Browser Cancel", "CANCEL", Layout.At(Anchor.Top, 115f, ButtonsY, 210f, 64f), Secondary);
        ui.Label(card, "File Browser Keys", "ENTER OPENS \u00B7 BACKSPACE GOES UP \u00B7 ESC CANCELS", Layout.At(Anchor.Top, 0f, -812f, 470f),
            Hint);
        ui.Label(card, "File Browser Drop", "OR DROP A SONG FILE ON THE WINDOW: MP3, OGG, FLAC, WAV, QOA",
            Layout.At(Anchor.Top, 0f, -834f, 470f), Hint);

        return panel.AddComponent(new FileBrowser(new FileBrowser.References
        {
            Panel = panel, FolderText = folder, MessageText = message, Rows = rows, UpButton = up, CancelButton = cancel,
            ScrollThumb = thumb, ScrollTrackHeight = trackHeight, SoundPlayer = soundPlayer, Colours = RowColours,
            Environment = environment,
        }));
    }
}
