using System.Numerics;
using Audio;
using Platform;
using static Rollbeat.Scenes.Widgets;

namespace CustomLevels;

/// <summary>
/// The desktop's file picker: a full-screen browser of folders and song files (mp3, ogg, flac, wav,
/// qoa; whatever types the pick allows) that opens in the player's music folder. A click opens a folder or picks a file; ↑/↓ move, Enter opens, Backspace
/// goes to the folder above, Esc cancels, the wheel scrolls. A file dropped on the window is picked.
/// </summary>
public sealed class FileBrowser : Component, IFilePicker
{
    public const int VisibleRows = 9;

    /// <summary>Rows the wheel moves per notch.</summary>
    public const int WheelRows = 3;

    // Held arrows repeat after a short pause, as in any list.
    private const float RepeatDelay = 0.38f;
    private const float RepeatInterval = 0.055f;
    private const int NameCharacters = 30;

    // A file's row also shows its kind beside its size ("FLAC  28.4 MB"), so its name gets less room.
    private const int FileNameCharacters = 27;
    private const int FolderCharacters = 42;

    private static readonly Color RowColor = Color.White.WithAlpha(0.06f);
    private static readonly Color SelectedColor = Accent.WithAlpha(0.38f);
    private static readonly Color SelectedBottom = AccentDeep.WithAlpha(0.38f);

    private GameObject? _panel;
    private Text? _folderText;
    private Text? _messageText;
    private Row[] _rows = [];
    private Button? _upButton;
    private Button? _cancelButton;
    private RectTransform? _scrollThumb;
    private float _scrollTrackHeight;
    private SoundPlayer? _soundPlayer;
    private Func<string, string?> _environment = Environment.GetEnvironmentVariable;

    private readonly List<FolderEntry> _entries = [];
    private string[] _types = [];
    private Action<string?>? _onPicked;
    private string _folder = "";
    private string _home = "";
    private int _selected;
    private int _first;
    private int _repeatDirection;
    private float _repeatTimer;
    private int _openedFrame = -1;

    /// <summary>Scene values: the panel and its parts, and where the environment is read (tests give their own).</summary>
    public void Setup(GameObject panel, Text folderText, Text messageText, Row[] rows, Button upButton, Button cancelButton,
        RectTransform? scrollThumb, float scrollTrackHeight, SoundPlayer? soundPlayer, Func<string, string?>? environment = null)
    {
        _panel = panel;
        _folderText = folderText;
        _messageText = messageText;
        _rows = rows;
        _upButton = upButton;
        _cancelButton = cancelButton;
        _scrollThumb = scrollThumb;
        _scrollTrackHeight = scrollTrackHeight;
        _soundPlayer = soundPlayer;
        if (environment is not null)
            _environment = environment;
    }

    /// <summary>One row of the list, bound to whatever entry scrolls into it.</summary>
    public sealed record Row(Button Button, Image Background, Image FolderIcon, Image FileIcon, Text Name, Text Detail);

    public bool IsBusy => _onPicked is not null;

    /// <summary>The folder on show.</summary>
    public string Folder => _folder;

    public IReadOnlyList<FolderEntry> Entries => _entries;

    /// <summary>The entry the keyboard is on.</summary>
    public int Selected => _selected;

    /// <summary>The entry in the first row.</summary>
    public int FirstVisible => _first;

    /// <summary>The line under the list: an empty folder, a folder that cannot be read, a file that cannot be used.</summary>
    public string Message => _messageText?.Value ?? "";

    /// <summary>The frame the browser last closed, so the key that closed it does nothing more that frame.</summary>
    public int ClosedFrame { get; private set; } = -1;

    public string FileTypeFor(string extension) => "." + extension.TrimStart('.').ToLowerInvariant();

    protected internal override void Awake()
    {
        _panel?.SetActive(false);
        for (var i = 0; i < _rows.Length; i++)
        {
            var row = i;
            _rows[i].Button.AddListener(() => Click(row));
        }
        _upButton?.AddListener(() =>
        {
            _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
            GoUp();
        });
        _cancelButton?.AddListener(() =>
        {
            _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
            Cancel();
        });
    }

    public void PickFile(string[] allowedTypes, Action<string?> onPicked)
    {
        if (IsBusy)
            return;
        _types = allowedTypes;
        _onPicked = onPicked;
        // The key that asked for the browser (Enter on a popup) must not also pick in it.
        _openedFrame = Time.FrameCount;
        _home = MusicFolder.Home(_environment);
        _panel?.SetActive(true);
        SetMessage("");
        if (!Open(MusicFolder.Find(_environment)))
            Open(_home);
    }

    /// <summary>Shows <paramref name="folder"/>; false (and a message, the old listing kept) when it cannot be read.</summary>
    public bool Open(string folder, string? select = null)
    {
        var listing = FolderListing.Read(folder, _types, out var error);
        if (listing is null)
        {
            SetMessage(error ?? "");
            return false;
        }
        _folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        _entries.Clear();
        _entries.AddRange(listing);
        _selected = 0;
        if (select is not null)
        {
            var found = _entries.FindIndex(e => e.Name == select);
            if (found >= 0)
                _selected = found;
        }
        _first = 0;
        ScrollToSelected();
        SetMessage(_entries.Count == 0 ? "No folders or song files here" : "");
        Refresh();
        return true;
    }

    /// <summary>The folder above, with the folder just left selected.</summary>
    public void GoUp()
    {
        if (!IsBusy || FolderListing.Parent(_folder) is not { } parent)
            return;
        Open(parent, Path.GetFileName(_folder));
    }

    /// <summary>Opens the entry: a folder is entered, a file is picked.</summary>
    public void Activate(int index)
    {
        if (!IsBusy || index < 0 || index >= _entries.Count)
            return;
        var entry = _entries[index];
        _selected = index;
        if (entry.IsFolder)
            Open(entry.FullPath);
        else
            Finish(entry.FullPath);
    }

    public void Cancel()
    {
        if (IsBusy)
            Finish(null);
    }

    /// <summary>A path dropped on the window: a folder is opened, a song file is picked, anything else is refused with a word why.</summary>
    public void TakeDrop(string path)
    {
        if (!IsBusy)
            return;
        if (Directory.Exists(path))
        {
            Open(path);
            return;
        }
        if (File.Exists(path) && FolderListing.HasType(Path.GetFileName(path), _types))
        {
            Finish(Path.GetFullPath(path));
            return;
        }
        SetMessage(File.Exists(path) ? "Only " + TypesForPlayers(_types) + " files can be used" : "That file cannot be found");
    }

    /// <summary>Moves the keyboard's selection by <paramref name="delta"/> entries, keeping it in view.</summary>
    public void MoveSelection(int delta)
    {
        if (_entries.Count == 0)
            return;
        _selected = Math.Clamp(_selected + delta, 0, _entries.Count - 1);
        ScrollToSelected();
        Refresh();
    }

    /// <summary>Scrolls the list by <paramref name="rows"/> (positive goes down the list); the selection stays.</summary>
    public void Scroll(int rows)
    {
        var first = Math.Clamp(_first + rows, 0, Math.Max(0, _entries.Count - VisibleRows));
        if (first == _first)
            return;
        _first = first;
        Refresh();
    }

    protected internal override void Update()
    {
        if (!IsBusy || Time.FrameCount == _openedFrame)
            return;
        var input = Host.Input;
        var dropped = input.DroppedFiles;
        if (dropped.Count > 0)
        {
            TakeDrop(dropped[0]);
            if (!IsBusy)
                return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            Cancel();
            return;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            Activate(_selected);
            return;
        }
        if (input.GetKeyDown(Key.Backspace))
            GoUp();
        if (input.MouseWheel != 0f)
            Scroll(-(int)MathF.Round(input.MouseWheel * WheelRows));
        Repeat(input);
    }

    private void Repeat(Input input)
    {
        var direction = input.GetKey(Key.Down) ? 1 : input.GetKey(Key.Up) ? -1 : 0;
        if (direction == 0)
        {
            _repeatDirection = 0;
            return;
        }
        if (direction != _repeatDirection || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Up))
        {
            _repeatDirection = direction;
            _repeatTimer = RepeatDelay;
            MoveSelection(direction);
            return;
        }
        _repeatTimer -= Time.UnscaledDeltaTime;
        if (_repeatTimer > 0f)
            return;
        _repeatTimer += RepeatInterval;
        MoveSelection(direction);
    }

    private void Click(int row)
    {
        _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
        Activate(_first + row);
    }

    private void Finish(string? path)
    {
        _panel?.SetActive(false);
        ClosedFrame = Time.FrameCount;
        var answer = _onPicked;
        _onPicked = null;
        answer?.Invoke(path);
    }

    private void ScrollToSelected()
    {
        if (_selected < _first)
            _first = _selected;
        else if (_selected >= _first + VisibleRows)
            _first = _selected - VisibleRows + 1;
        _first = Math.Clamp(_first, 0, Math.Max(0, _entries.Count - VisibleRows));
    }

    private void SetMessage(string message)
    {
        if (_messageText is not null)
            _messageText.Value = message;
    }

    private void Refresh()
    {
        if (_folderText is not null)
            _folderText.Value = ShortenStart(FolderListing.Display(_folder, _home), FolderCharacters);
        for (var i = 0; i < _rows.Length; i++)
        {
            var row = _rows[i];
            var index = _first + i;
            var shown = index < _entries.Count;
            row.Button.GameObject.SetActive(shown);
            if (!shown)
                continue;
            var entry = _entries[index];
            var selected = index == _selected;
            row.Background.Color = selected ? SelectedColor : RowColor;
            row.Background.BottomColor = selected ? SelectedBottom : RowColor;
            row.FolderIcon.GameObject.SetActive(entry.IsFolder);
            row.FileIcon.GameObject.SetActive(!entry.IsFolder);
            row.Name.Value = entry.IsFolder
                ? ShortenEnd(entry.Name, NameCharacters)
                : ShortenEnd(Path.GetFileNameWithoutExtension(entry.Name), FileNameCharacters);
            // The name leaves its extension out, so the detail tells song.mp3 from song.flac.
            row.Detail.Value = entry.IsFolder ? "FOLDER" : FolderListing.Kind(entry.Name) + "  " + FolderListing.Size(entry.Bytes);
        }
        if (_scrollThumb is not null)
        {
            var overflow = _entries.Count > VisibleRows;
            _scrollThumb.Transform.Parent?.GameObject.SetActive(overflow);
            if (overflow)
            {
                var height = _scrollTrackHeight * VisibleRows / _entries.Count;
                var travel = _scrollTrackHeight - height;
                var at = travel * _first / (_entries.Count - VisibleRows);
                _scrollThumb.SizeDelta = _scrollThumb.SizeDelta with { Y = height };
                _scrollThumb.AnchoredPosition = new Vector2(0f, -at);
            }
        }
    }

    // ".mp3", ".ogg", ".flac" as players read them: "mp3, ogg or flac".
    private static string TypesForPlayers(string[] types)
    {
        var names = Array.ConvertAll(types, t => t.TrimStart('.'));
        return names.Length <= 1 ? string.Concat(names) : string.Join(", ", names[..^1]) + " or " + names[^1];
    }

    private static string ShortenEnd(string text, int characters) =>
        text.Length <= characters ? text : text[..(characters - 1)].TrimEnd() + "\u2026";

    private static string ShortenStart(string text, int characters) =>
        text.Length <= characters ? text : "\u2026" + text[^(characters - 1)..];

    // ── The browser's look ────────────────────────────────────────────────────────────────────────

    /// <summary>Builds the browser over <paramref name="root"/> (closed) and returns it.</summary>
    public static FileBrowser Build(Scene scene, Transform root, SoundPlayer? soundPlayer, Func<string, string?>? environment = null)
    {
        const float rowHeight = 56f;
        const float rowStep = 62f;
        const float listTop = -128f;
        var panel = PanelRoot(scene, root, "File Browser");
        var card = Card(scene, panel, new Vector2(500f, 860f));
        var top = new Vector2(0.5f, 1f);
        Label(scene, card, "File Browser Title", "CHOOSE A SONG", top, new Vector2(0f, -50f), 34f, Color.White, outline: 0.2f);
        var folder = Label(scene, card, "File Browser Folder", "", top, new Vector2(0f, -92f), 18f, Caption, width: 450f);

        var rows = new Row[VisibleRows];
        for (var i = 0; i < VisibleRows; i++)
        {
            var rect = Ui(scene, card, $"File Browser Row {i}")
                .Place(top, new Vector2(-8f, listTop - rowHeight / 2f - i * rowStep), new Vector2(444f, rowHeight));
            var background = Picture(rect, RowColor, RowColor, 16f, raycast: true);
            var button = rect.GameObject.AddComponent<Button>();
            var folderIcon = Ui(scene, rect.Transform, "Folder Icon").Place(new Vector2(0f, 0.5f), new Vector2(30f, -2f), new Vector2(28f, 20f));
            Picture(folderIcon, Cyan, Color.FromRgb(0x1D8CB0), 4f);
            Picture(Ui(scene, folderIcon.Transform, "Tab").Place(new Vector2(0f, 1f), new Vector2(7f, 2f), new Vector2(13f, 6f)), Cyan, null, 2f);
            var fileIcon = Ui(scene, rect.Transform, "File Icon").Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(26f, 26f));
            Picture(fileIcon, Accent, AccentDeep, 13f);
            Picture(Ui(scene, fileIcon.Transform, "Hole").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 8f)), Color.White, null, 4f);
            var name = Label(scene, rect.Transform, "Name", "", new Vector2(0f, 0.5f), new Vector2(222f, 0f), 21f, Color.White, width: 330f,
                align: TextAlign.Left);
            var detail = Label(scene, rect.Transform, "Detail", "", new Vector2(1f, 0.5f), new Vector2(-52f, 0f), 14f, Caption, width: 86f,
                align: TextAlign.Right);
            rows[i] = new Row(button, background, folderIcon.GameObject.GetComponent<Image>()!, fileIcon.GameObject.GetComponent<Image>()!,
                name, detail);
        }

        var trackHeight = (VisibleRows - 1) * rowStep + rowHeight;
        var track = Ui(scene, card, "File Browser Scroll Track").Place(top, new Vector2(232f, listTop - trackHeight / 2f), new Vector2(6f, trackHeight));
        Picture(track, Ghost, null, 3f);
        var thumb = Ui(scene, track.Transform, "Thumb");
        thumb.AnchorMin = new Vector2(0.5f, 1f);
        thumb.AnchorMax = new Vector2(0.5f, 1f);
        thumb.Pivot = new Vector2(0.5f, 1f);
        thumb.SizeDelta = new Vector2(6f, trackHeight);
        Picture(thumb, Cyan, null, 3f);

        var message = Label(scene, card, "File Browser Message", "", top, new Vector2(0f, listTop - trackHeight - 24f), 18f, Gold, width: 450f);
        var up = MakeButton(scene, card, "File Browser Up", "FOLDER UP", Vector2.Zero, primary: false);
        up.GameObject.GetComponent<RectTransform>()!.Place(top, new Vector2(-115f, -756f), new Vector2(210f, 64f));
        var cancel = MakeButton(scene, card, "File Browser Cancel", "CANCEL", Vector2.Zero, primary: false);
        cancel.GameObject.GetComponent<RectTransform>()!.Place(top, new Vector2(115f, -756f), new Vector2(210f, 64f));
        Label(scene, card, "File Browser Keys", "ENTER OPENS \u00B7 BACKSPACE GOES UP \u00B7 ESC CANCELS", top, new Vector2(0f, -812f), 13f,
            Caption, width: 470f);
        Label(scene, card, "File Browser Drop", "OR DROP A SONG FILE ON THE WINDOW: MP3, OGG, FLAC, WAV, QOA", top, new Vector2(0f, -834f), 13f,
            Caption, width: 470f);

        return panel.AddComponent<FileBrowser>(b => b.Setup(panel, folder, message, rows, up, cancel, thumb, trackHeight, soundPlayer,
            environment));
    }
}
