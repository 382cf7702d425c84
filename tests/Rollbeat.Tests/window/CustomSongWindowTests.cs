/*
 * Drives the custom-song feature through a running game: each test fills a music folder, starts
 * the game on it, clicks through the interface and then checks both what the screen reports and
 * what lies in the data folder. StartWithMusicFolder launches the game, while OpenPanel, Text and
 * BrowserRow turn the interface snapshots the game reports into clicks and values. The screen
 * changes on its own time, so steps wait for a scene, a text or an element before the next one
 * acts. XDrop is the other half: it opens its own X connection and plays the dragging program,
 * answering the window's requests until the window reports the drop finished.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using LevelManagers;

namespace Rollbeat.Tests.Window;

/// <summary>
/// Custom songs in the real window with real X input: the panel, the file browser over a music folder
/// of the test's own, the bar, the popup, a run of the new level, its deletion, and a file dropped on
/// the window the way a file manager drops one.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class CustomSongWindowTests(RealWindow window) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's songs or
    /// save files. Data and Music both lie under this folder, and one recursive delete removes
    /// them.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("rollbeat-custom-window-").FullName;

    private string Data => Path.Combine(_root, "data");
    private string Music => Path.Combine(_root, "Music");

    /// <summary>
    /// Runs after the test method has returned, so the game held by its using declaration is
    /// already disposed when its folders are deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [SkippableFact]
    public void A_song_from_the_browser_becomes_a_level_that_plays_and_goes_again_when_deleted()
    {
        window.SkipUnlessAvailable();
        var song = BenchSong.Path;
        Directory.CreateDirectory(Music);
        File.Copy(song, Path.Combine(Music, "Metal Madness.mp3"));
        // The extension gets the file listed in the browser, and only its content is wrong, so the
        // failure comes after the row is clicked.
        File.WriteAllText(Path.Combine(Music, "Broken.mp3"), "not a song");
        using var game = StartWithMusicFolder();
        var id = window.WaitForWindow(game);
        game.WaitForScene("MenuScene", 180);

        OpenPanel(game, id);
        Assert.Equal("0/10", Text(game, "Counter"));
        window.Click(game, id, "Add Custom Song");
        window.Click(game, id, "Permission OK");
        window.Click(game, id, "Difficulty HARD");
        game.WaitForScene("CustomLevelScene");
        game.WaitUntil(() => Text(game, "File Browser Folder")?.EndsWith("/Music", StringComparison.Ordinal) == true,
            () => "the browser on the music folder");

        // A file that is no song: the popup says so, and "choose another" brings the browser back.
        window.Click(game, id, BrowserRow(game, "Broken"));
        game.WaitForText("Error Popup/Card/Title", "CAN'T PLAY THIS FILE");
        window.Click(game, id, "Choose Another Song");
        game.WaitUntil(() => Text(game, "File Browser Title") is not null, () => "the browser again");

        window.Click(game, id, BrowserRow(game, "Metal Madness"));
        var percents = new List<int>();
        // Every percent shown on the way, until the level is stored and the menu comes.
        game.WaitUntil(() =>
        {
            // A reading is kept only when it differs from the last one kept, since polling sees
            // the same percent many times: 10, 10, 40 becomes 10, 40. A bar that fell back would
            // still be recorded, as 40, 10.
            if (Text(game, "Progress Panel/Percent") is { } shown && int.TryParse(shown.TrimEnd('%'), CultureInfo.InvariantCulture, out var p)
                && (percents.Count == 0 || percents[^1] != p))
                percents.Add(p);
            return game.ReadInterface().Scene == "MenuScene";
        }, () => $"the level was never made; the bar showed {string.Join(", ", percents)}", seconds: 120);
        Assert.Equal(100, percents[^1]);
        // Sorting changes nothing only if the percents never went down on the way.
        Assert.Equal(percents.Order(), percents);

        game.WaitForScene("MenuScene");
        game.WaitForText("Song Title", "Metal Madness");
        Assert.Equal("Custom Song", Text(game, "Song Artist"));
        // HARD is stored as 2, where EASY is stored as 0 in the tests below. The whole text is
        // compared, so key order and spacing count too.
        Assert.Equal("{\"SongNames\":[\"Metal Madness\"],\"DifficultyLevels\":[2]}", File.ReadAllText(Path.Combine(Data, "save.txt")));
        Assert.Equal(File.ReadAllBytes(song), File.ReadAllBytes(Path.Combine(Data, "Metal Madness.mp3")));
        var level = LevelJson.ParseCustomLevel(File.ReadAllText(Path.Combine(Data, "Metal Madness_Hard.json")));
        Assert.True(level is { BeatInfos.Length: > 100 }, "a level of more than a hundred beats");

        // The new level plays: the run's pause panel names it.
        window.Click(game, id, "Play Button");
        game.WaitForScene("GameScene");
        // The tap goes to a bare point of the window, not to a named element, and comes before the
        // pause button is looked for.
        window.PointerTo(game, id, 270, 700);
        window.PointerDown(game);
        window.PointerUp(game);
        window.Click(game, id, "Pause Button");
        game.WaitForText("Pause Panel/Card/Song", "Metal Madness");
        window.Click(game, id, "Pause Panel/Card/Menu");
        game.WaitForScene("MenuScene");

        OpenPanel(game, id);
        // The row index is 0 because this is the only custom song. The next click confirms the
        // deletion.
        window.Click(game, id, "Custom Song 0/Delete");
        window.Click(game, id, "Delete Song");
        game.WaitForText("Counter", "0/10");
        // The counter can change before the disk does, so the file is polled for. With the last
        // song gone the index itself is removed, not left behind with empty lists.
        game.WaitUntil(() => !File.Exists(Path.Combine(Data, "save.txt")), () => "the index deleted");
        // These checks read the disk once, without polling, so they rely on the song and its level
        // being gone no later than the index.
        Assert.False(File.Exists(Path.Combine(Data, "Metal Madness.mp3")));
        Assert.False(File.Exists(Path.Combine(Data, "Metal Madness_Hard.json")));
        Assert.NotEqual("Metal Madness", Text(game, "Song Title"));
    }

    [SkippableFact]
    public void A_song_dropped_on_the_window_from_outside_the_music_folder_is_made_into_a_level()
    {
        window.SkipUnlessAvailable();
        Directory.CreateDirectory(Music);
        // A folder beside Music, so the browser opened on Music does not list the song and the
        // drop is its only way in.
        var elsewhere = Path.Combine(_root, "Downloads");
        Directory.CreateDirectory(elsewhere);
        var dropped = Path.Combine(elsewhere, "Dropped Song.mp3");
        File.Copy(BenchSong.Path, dropped);
        using var game = StartWithMusicFolder();
        var id = window.WaitForWindow(game);
        game.WaitForScene("MenuScene", 180);
        OpenPanel(game, id);
        window.Click(game, id, "Add Custom Song");
        window.Click(game, id, "Permission OK");
        window.Click(game, id, "Difficulty EASY");
        game.WaitForScene("CustomLevelScene");
        // The drop is sent once and not repeated, so the browser has to be on screen first.
        game.Locate("File Browser Title");

        // The window id is read as a decimal number. The point 270, 480 is in the window's own
        // coordinates, which DropFile translates to the root window's.
        XDrop.DropFile(window.Display!, ulong.Parse(id, CultureInfo.InvariantCulture), dropped, 270, 480);
        game.WaitForScene("MenuScene");
        game.WaitForText("Song Title", "Dropped Song");
        Assert.Equal("{\"SongNames\":[\"Dropped Song\"],\"DifficultyLevels\":[0]}", File.ReadAllText(Path.Combine(Data, "save.txt")));
        Assert.True(File.Exists(Path.Combine(Data, "Dropped Song_Easy.json")));
    }

    [SkippableFact]
    public void An_ogg_and_a_flac_song_from_the_browser_become_levels_that_play()
    {
        window.SkipUnlessAvailable();
        Directory.CreateDirectory(Music);
        // The pictures go beside the test assembly and not under the temporary folder, so they
        // outlive Dispose.
        var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots", "custom-formats")).FullName;
        // Each entry is the title expected in the game, the file name in the music folder and the
        // fixture it is copied from. The upper-case FLAC extension checks that the browser's
        // filter ignores case.
        var songs = new[] { ("Night Drive", "Night Drive.ogg", "clicks9s.ogg"), ("Cold Open", "Cold Open.FLAC", "clicks9s.flac") };
        foreach (var (_, file, fixture) in songs)
            File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "generator", fixture), Path.Combine(Music, file));
        File.WriteAllText(Path.Combine(Music, "cover.jpg"), "not a song");
        using var game = StartWithMusicFolder();
        var id = window.WaitForWindow(game);
        game.WaitForScene("MenuScene", 180);

        for (var i = 0; i < songs.Length; i++)
        {
            var (name, file, fixture) = songs[i];
            OpenPanel(game, id);
            window.Click(game, id, "Add Custom Song");
            // The first song is free and asks for the files; the second comes after an advert of a few seconds.
            if (i == 0)
                window.Click(game, id, "Permission OK");
            window.Click(game, id, "Difficulty EASY", timeoutSeconds: 60);
            game.WaitForScene("CustomLevelScene");
            // BrowserRow polls until the row is there, so the single reading of the list that
            // follows does not come too early.
            var row = BrowserRow(game, name);
            // Both songs are listed, and nothing else of the folder.
            Assert.Equal(["Cold Open", "Night Drive"], game.ReadInterface().Elements
                .Where(e => e.Path.Contains("/File Browser Row ", StringComparison.Ordinal) && e.Name == "Name").Select(e => e.Text).Order());
            if (i == 0)
                game.Screenshot(Path.Combine(shots, "1-browser.png"));
            window.Click(game, id, row);

            game.WaitForScene("MenuScene", 60);
            game.WaitForText("Song Title", name);
            // The store keeps the song's own bytes under the name it has always used.
            Assert.Equal(File.ReadAllBytes(Path.Combine(Music, file)), File.ReadAllBytes(Path.Combine(Data, name + ".mp3")));

            // The level plays with its song: the run's loader decodes the stored copy by its content.
            var loaded = $"Custom song loaded: {name}, 9.00 s";
            // The game's output is kept from its start, so a line of the same text may already be
            // there. Only a count above the one taken before the click shows that this run loaded
            // the song.
            var before = game.Lines.Count(l => l == loaded);
            // On the second pass the first song's run is already in the output, so the wait below
            // needs a further start line.
            var runsBefore = game.Lines.Count(l => l.StartsWith("Run started", StringComparison.Ordinal));
            window.Click(game, id, "Play Button");
            game.WaitForScene("GameScene");
            game.WaitUntil(() => game.Lines.Count(l => l == loaded) > before, () => $"\"{loaded}\" in the run; the game printed:\n{game.Output}", 60);
            game.WaitUntil(() =>
            {
                // Space is sent again on each poll while the tutorial prompt is up, so a key that
                // comes too early costs nothing. Once the prompt is gone no more keys are sent
                // into the run.
                if (game.ReadInterface().Elements.Any(e => e.Matches("Tutorial/Tap")))
                    window.X("xdotool", "key", "--window", id, "space");
                return game.Lines.Count(l => l.StartsWith("Run started", StringComparison.Ordinal)) > runsBefore;
            }, () => "the run never started:\n" + game.Output, 60);
            window.X("xdotool", "key", "--window", id, "Escape");
            game.WaitForText("Pause Panel/Card/Song", name);
            window.Click(game, id, "Pause Panel/Card/Menu");
            game.WaitForScene("MenuScene");
        }
        OpenPanel(game, id);
        game.WaitForText("Counter", "2/10");
        game.Screenshot(Path.Combine(shots, "2-custom-songs.png"));
        // The lists are parallel and in the order the songs were added, not sorted by name; both
        // songs were made on EASY, hence two zeros.
        Assert.Equal("{\"SongNames\":[\"Night Drive\",\"Cold Open\"],\"DifficultyLevels\":[0,0]}", File.ReadAllText(Path.Combine(Data, "save.txt")));
    }

    // The browser opens on $XDG_MUSIC_DIR; the game takes its environment from this process when it starts.
    private GameProcess StartWithMusicFolder()
    {
        Directory.CreateDirectory(Data);
        var before = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
        // The variable belongs to the whole test process, so it is set just for the start and put
        // back in the finally block even if the start throws. A previous value of null removes it
        // again.
        Environment.SetEnvironmentVariable("XDG_MUSIC_DIR", Music);
        try
        {
            return window.StartGame(Data);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_MUSIC_DIR", before);
        }
    }

    // The sheet slides up: its buttons are clicked once they have stopped moving, that is once two frames
    // one after the other have drawn the add button in the same place.
    private void OpenPanel(GameProcess game, string id)
    {
        window.Click(game, id, "Custom Songs Handle");
        // NaN equals nothing, so the first sighting of the button can never count as still, and
        // frame -1 lets any real frame count as new.
        var last = (Frame: -1L, Y: float.NaN);
        game.WaitUntil(() =>
        {
            var state = game.ReadInterface();
            // Two readings of one frame would show the same position even while the sheet moves,
            // so a repeated frame is skipped.
            if (state.Frame == last.Frame || state.Elements.FirstOrDefault(e => e.Matches("Add Custom Song") && e.Clickable) is not { } add)
                return false;
            // With positions 900, 700, 640, 640 on successive frames, the fourth reading is the
            // first to return true.
            var still = add.Y == last.Y;
            last = (state.Frame, add.Y);
            return still;
        }, () => "the panel never came to rest", seconds: 30);
    }

    /// <summary>
    /// Gives null both when nothing matches the name and when the matches carry no text. A match
    /// without text is passed over in favour of a later one that has some.
    /// </summary>
    private static string? Text(GameProcess game, string name) =>
        game.ReadInterface().Elements.FirstOrDefault(e => e.Matches(name) && e.Text is not null)?.Text;

    // The browser row whose name reads as given.
    private static string BrowserRow(GameProcess game, string name)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var row = game.ReadInterface().Elements.FirstOrDefault(e =>
                e.Path.Contains("/File Browser Row ", StringComparison.Ordinal) && e.Name == "Name" && e.Text == name);
            // The match is the label inside the row, so its last path part is cut off to give the
            // row itself: a path ending in "File Browser Row 3/Name" becomes one ending in "File
            // Browser Row 3".
            if (row is not null)
                return row.Path[..row.Path.LastIndexOf('/')];
            // The failing assertion is what ends the loop when the row does not appear within 30
            // seconds.
            Assert.True(DateTime.UtcNow < deadline, $"no browser row reads {name}");
            Thread.Sleep(100);
        }
    }

}

/// <summary>
/// Drops a file on a window as a file manager does, by the X drag-and-drop protocol: enter, position,
/// drop, then hands over the file's URI when the window asks for the selection. xdotool has no part of
/// this protocol, so the test speaks it itself.
/// </summary>
internal static partial class XDrop
{
    /// <summary>
    /// Event type numbers of the X protocol, found in the first int of every event.
    /// </summary>
    private const int SelectionRequest = 30;
    private const int SelectionNotify = 31;
    private const int ClientMessage = 33;
    /// <summary>
    /// The drag-and-drop protocol version, announced in the top byte of the enter message's second
    /// data word.
    /// </summary>
    private const int Version = 5;

    /// <summary>
    /// Returns once the window has reported the drop finished. A refusal throws
    /// InvalidOperationException and silence throws TimeoutException. The path must be absolute,
    /// since a relative one cannot be made into a file URI; x and y are relative to the target
    /// window.
    /// </summary>
    public static void DropFile(string display, ulong target, string path, int x, int y)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
            throw new InvalidOperationException($"cannot connect to {display}");
        try
        {
            // Passing 0 creates an atom that does not exist yet, so the result is usable even if
            // no other program has interned the name.
            Atom Intern(string name) => new(XInternAtom(connection, name, 0));
            var enter = Intern("XdndEnter");
            var position = Intern("XdndPosition");
            var status = Intern("XdndStatus");
            var drop = Intern("XdndDrop");
            var finished = Intern("XdndFinished");
            var selection = Intern("XdndSelection");
            var copy = Intern("XdndActionCopy");
            var uriList = Intern("text/uri-list");

            var root = XDefaultRootWindow(connection);
            // This window is never mapped. It gives the drag an identity: it owns the selection,
            // and the target sends its status and finished messages to it.
            var source = XCreateSimpleWindow(connection, root, 0, 0, 1, 1, 0, 0, 0);
            // Ownership has to be in place before the drop, because the target asks the
            // selection's owner for the data. Time 0 means the current time.
            _ = XSetSelectionOwner(connection, selection.Value, source, 0);
            _ = XTranslateCoordinates(connection, target, root, x, y, out var rootX, out var rootY, out _);

            // Version 5 shifted by 24 is 0x05000000. Its lowest bit is clear, which says that the
            // types offered all fit in the last three words; here there is just one, the URI list.
            Send(connection, target, enter, (long)source, (long)Version << 24, (long)uriList.Value, 0, 0);
            // The position packs the root coordinates into one word, x in the upper half and y in
            // the lower: 370, 580 gives 370 * 65536 + 580 = 24248900.
            Send(connection, target, position, (long)source, 0, ((long)rootX << 16) | (uint)rootY, 0, (long)copy.Value);
            var accepted = WaitForMessage(connection, status);
            // Bit 0 of the status message's second word says whether the target would accept a
            // drop at this point, so the drop is sent only after this check.
            if ((accepted[1] & 1) == 0)
                throw new InvalidOperationException("the window does not take the file");
            Send(connection, target, drop, (long)source, 0, 0, 0, 0);

            // The window asks for the selection as a URI list; it gets the file's URI.
            var uri = Encoding.UTF8.GetBytes(new Uri(path).AbsoluteUri + "\r\n");
            // The predicate does work as well as choosing: it answers each selection request and
            // returns false to keep waiting, and only the finished message ends the wait.
            var done = WaitFor(connection, e =>
            {
                if (e.Type == SelectionRequest)
                {
                    var requestor = e.Word(40);
                    var property = e.Word(64);
                    // The data is written to the property the requestor named before the notify
                    // goes out, since the notify tells it that the property is ready to read.
                    // Format 8 makes the length a count of bytes, and mode 0 replaces any old
                    // content.
                    _ = XChangeProperty(connection, requestor, property, uriList.Value, 8, 0, uri, uri.Length);
                    var notify = new XEvent { Type = SelectionNotify };
                    notify.SetWord(16, 1);
                    notify.SetWord(32, requestor);
                    // Selection, target and time sit 8 bytes lower in the notify than in the
                    // request, because the request has an owner field before the requestor.
                    notify.SetWord(40, e.Word(48));
                    notify.SetWord(48, e.Word(56));
                    notify.SetWord(56, property);
                    notify.SetWord(64, e.Word(72));
                    _ = XSendEvent(connection, requestor, 0, 0, ref notify);
                    _ = XFlush(connection);
                    return false;
                }
                return e.Type == ClientMessage && e.Word(40) == finished.Value;
            });
            // The window answers with how many bytes of the list it read.
            if (done.Word(64) == 0)
                throw new InvalidOperationException("the window did not take the dropped file");
            _ = XDestroyWindow(connection, source);
        }
        finally
        {
            // Closing the connection also makes the server drop the source window and its
            // selection, which covers the paths that throw before the window is destroyed.
            _ = XCloseDisplay(connection);
        }
    }

    /// <summary>
    /// A type of its own keeps atoms from being mixed up with window ids, which are plain ulong
    /// values too.
    /// </summary>
    private readonly record struct Atom(ulong Value);

    /// <summary>
    /// Fills in a client message by the 64-bit Xlib layout: the sent flag at 16, window at 32,
    /// message type at 40, format at 48 and five data words from 56 to 88. Format 32 is the
    /// protocol's item size, though each item takes 8 bytes in memory here. With an event mask of 0
    /// the server delivers the event to the client that created the target window.
    /// </summary>
    private static void Send(IntPtr connection, ulong target, Atom type, long l0, long l1, long l2, long l3, long l4)
    {
        var message = new XEvent { Type = ClientMessage };
        message.SetWord(16, 1);
        message.SetWord(32, target);
        message.SetWord(40, type.Value);
        message.SetInt(48, 32);
        message.SetWord(56, (ulong)l0);
        message.SetWord(64, (ulong)l1);
        message.SetWord(72, (ulong)l2);
        message.SetWord(80, (ulong)l3);
        message.SetWord(88, (ulong)l4);
        if (XSendEvent(connection, target, 0, 0, ref message) == 0)
            throw new InvalidOperationException("XSendEvent failed");
        _ = XFlush(connection);
    }

    // The five data words of a client message of the given type.
    private static long[] WaitForMessage(IntPtr connection, Atom type)
    {
        var e = WaitFor(connection, e => e.Type == ClientMessage && e.Word(40) == type.Value);
        // Index 1 of the result is the word at offset 64, where DropFile looks for the accept bit.
        return [(long)e.Word(56), (long)e.Word(64), (long)e.Word(72), (long)e.Word(80), (long)e.Word(88)];
    }

    /// <summary>
    /// Takes events off the queue until one satisfies the predicate, for at most 20 seconds. Events
    /// that do not match are consumed and lost, so the predicate must deal with whatever it needs
    /// as it passes; later events stay queued for the next call.
    /// </summary>
    private static XEvent WaitFor(IntPtr connection, Func<XEvent, bool> wanted)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            // XNextEvent blocks on an empty queue, which would defeat the deadline, so it is
            // called only when an event is waiting.
            while (XPending(connection) > 0)
            {
                var e = new XEvent();
                _ = XNextEvent(connection, ref e);
                if (wanted(e))
                    return e;
            }
            Thread.Sleep(10);
        }
        throw new TimeoutException("the window never answered the drop");
    }

    /// <summary>An X event: a union of 192 bytes, read and written by byte offset (64-bit layout).</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private unsafe struct XEvent
    {
        /// <summary>
        /// Must cover the full size of Xlib's event union, because XNextEvent writes a whole event
        /// here whatever its type.
        /// </summary>
        private fixed byte _bytes[192];

        public int Type
        {
            readonly get => GetInt(0);
            set => SetInt(0, value);
        }

        public readonly int GetInt(int offset)
        {
            fixed (byte* p = _bytes)
                return *(int*)(p + offset);
        }

        public void SetInt(int offset, int value)
        {
            fixed (byte* p = _bytes)
                *(int*)(p + offset) = value;
        }

        public readonly ulong Word(int offset)
        {
            // Reads 8 bytes with no bounds check, so the offset must not exceed 184. Window ids,
            // atoms and times are all 8 bytes wide in this layout.
            fixed (byte* p = _bytes)
                return *(ulong*)(p + offset);
        }

        public void SetWord(int offset, ulong value)
        {
            fixed (byte* p = _bytes)
                *(ulong*)(p + offset) = value;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    /// <summary>
    /// Atoms and window ids are unsigned long in Xlib, which is 64 bits wide on 64-bit Linux, hence
    /// ulong in these signatures.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint borderWidth,
        ulong border, ulong background);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetSelectionOwner(IntPtr display, ulong selection, ulong owner, ulong time);

    [LibraryImport("libX11.so.6")]
    private static partial int XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int toX, out int toY,
        out ulong child);

    /// <summary>
    /// The element count is in units of the format: bytes for format 8, as used here.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode,
        byte[] data, int elements);

    /// <summary>
    /// A result of 0 means that the event could not be put into wire form. A bad target window is
    /// not reported through it.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long mask, ref XEvent e);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, ref XEvent e);

    /// <summary>
    /// Xlib buffers requests, so a message may stay in this process until the buffer is flushed.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
