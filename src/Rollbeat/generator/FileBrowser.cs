using System.Numerics;
using Audio;
using Platform;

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

    private readonly GameObject _panel;
    private readonly Text _folderText;
    private readonly Text _messageText;
    private readonly Row[] _rows;
    private readonly Button _upButton;
    private readonly Button _cancelButton;
    private readonly RectTransform? _scrollThumb;
    private readonly float _scrollTrackHeight;
    private readonly SoundPlayer? _soundPlayer;
    private readonly Colours _colours;
    private readonly Func<string, string?> _environment;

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

    /// <summary>
    /// What the browser works with, set in the scene file: the panel and its parts, the rows' colours,
    /// and where the environment is read (tests give their own).
    /// </summary>
    public sealed record References
    {
        public required GameObject Panel { get; init; }
        public required Text FolderText { get; init; }
        public required Text MessageText { get; init; }
        public required Row[] Rows { get; init; }
        public required Button UpButton { get; init; }
        public required Button CancelButton { get; init; }
        /// <summary>The scroll bar's thumb, hanging from the top of its track; the track shows only when the list overflows.</summary>
        public RectTransform? ScrollThumb { get; init; }
        public float ScrollTrackHeight { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
        public required Colours Colours { get; init; }
        public Func<string, string?>? Environment { get; init; }
    }

    /// <summary>A row's face, plain and under the keyboard's selection (its top and bottom colours).</summary>
    public sealed record Colours(Color Row, Color Selected, Color SelectedBottom);

    public FileBrowser(References r)
    {
        _panel = r.Panel;
        _folderText = r.FolderText;
        _messageText = r.MessageText;
        _rows = r.Rows;
        _upButton = r.UpButton;
        _cancelButton = r.CancelButton;
        _scrollThumb = r.ScrollThumb;
        _scrollTrackHeight = r.ScrollTrackHeight;
        _soundPlayer = r.SoundPlayer;
        _colours = r.Colours;
        _environment = r.Environment ?? Environment.GetEnvironmentVariable;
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
    public string Message => _messageText.Value;

    /// <summary>The frame the browser last closed, so the key that closed it does nothing more that frame.</summary>
    public int ClosedFrame { get; private set; } = -1;

    public string FileTypeFor(string extension) => "." + extension.TrimStart('.').ToLowerInvariant();

    protected internal override void Awake()
    {
        _panel.SetActive(false);
        for (var i = 0; i < _rows.Length; i++)
        {
            var row = i;
            _rows[i].Button.AddListener(() => Click(row));
        }
        _upButton.AddListener(() =>
        {
            _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
            GoUp();
        });
        _cancelButton.AddListener(() =>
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
        _panel.SetActive(true);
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
        _panel.SetActive(false);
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
        _messageText.Value = message;
    }

    private void Refresh()
    {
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
            row.Background.Color = selected ? _colours.Selected : _colours.Row;
            row.Background.BottomColor = selected ? _colours.SelectedBottom : _colours.Row;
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
}
