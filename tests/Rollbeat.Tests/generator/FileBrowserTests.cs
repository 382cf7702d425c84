/*
 * Exercises the song browser from the bottom up: the folder listing and its text helpers, the
 * choice of starting folder, then the whole panel driven by keys and wheel in a TestHost. Make
 * builds real files and folders under a root private to one test, and the expectations are read
 * back from that tree. The constructor creates the root before a test body runs, and Dispose
 * removes it afterwards. The panel test is one long sequence in which each step starts from the
 * selection and scroll position left by the one before.
 */
using CustomLevels;
using Platform;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Generator;

public sealed class FileBrowserTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives each case its own tree
    /// and leftovers from one cannot show up in another's listing.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rollbeat-browse-" + Guid.NewGuid().ToString("N"));

    public FileBrowserTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind. Other exception types still surface.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Takes a path relative to the root, with forward slashes, and returns the full one. Files get
    /// 1500 zero bytes: listings are expected to go by name and size, so the content need not be
    /// real audio.
    /// </summary>
    private string Make(string relative, bool folder = false)
    {
        var path = Path.Combine(_root, relative);
        if (folder)
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            // Creates missing parents, so "home/Music/Folder 12/deep.mp3" works in one call.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[1500]);
        }
        return path;
    }

    [Fact]
    public void A_folder_lists_its_folders_then_its_mp3_files_by_name_without_hidden_ones_or_other_files()
    {
        foreach (var folder in new[] { "rock", "Ambient", ".cache" })
            Make(folder, folder: true);
        // The near misses matter here: "mp3" has no extension at all, "notes.mp3.txt" only
        // contains the wanted one, and ".hidden.mp3" has it but starts with a dot.
        foreach (var file in new[] { "b song.mp3", "A Song.MP3", "cover.jpg", ".hidden.mp3", "mp3", "notes.mp3.txt" })
            Make(file);

        var entries = FolderListing.Read(_root, [".mp3"], out var error)!;
        Assert.Null(error);
        // Both groups were created in reverse order, so this fails if the listing keeps creation
        // order or mixes folders with files.
        Assert.Equal(["Ambient", "rock", "A Song.MP3", "b song.mp3"], entries.Select(e => e.Name));
        Assert.Equal([true, true, false, false], entries.Select(e => e.IsFolder));
        Assert.Equal(1500, entries[2].Bytes);
    }

    [Fact]
    public void The_songs_browser_lists_every_format_the_game_reads_whatever_the_case_and_shows_each_ones_kind()
    {
        // The bare name "flac" must be left out, since it has no extension even though it spells a
        // known format.
        foreach (var file in new[] { "a.mp3", "b.OGG", "c.Flac", "d.wav", "e.QOA", "f.m4a", "g.opus", "h.txt", "flac" })
            Make(file);
        var entries = FolderListing.Read(_root, [.. SongFormats.Extensions], out _)!;
        Assert.Equal(["a.mp3", "b.OGG", "c.Flac", "d.wav", "e.QOA"], entries.Select(e => e.Name));
        Assert.Equal(["MP3", "OGG", "FLAC", "WAV", "QOA"], entries.Select(e => FolderListing.Kind(e.Name)));
    }

    [Fact]
    public void A_missing_folder_gives_no_listing_and_a_reason()
    {
        Assert.Null(FolderListing.Read(Path.Combine(_root, "gone"), [".mp3"], out var error));
        Assert.Equal("This folder is not there any more", error);
    }

    /// <summary>
    /// The second case has a trailing slash on home, which must not matter. The third shares the
    /// leading text "/home/ann" but is another folder, so a plain prefix test would wrongly shorten
    /// it to "~a/Music".
    /// </summary>
    [Theory]
    [InlineData("/home/ann/Music", "/home/ann", "~/Music")]
    [InlineData("/home/ann", "/home/ann/", "~")]
    [InlineData("/home/anna/Music", "/home/ann", "/home/anna/Music")]
    [InlineData("/media/usb", "/home/ann", "/media/usb")]
    public void Folders_under_home_read_from_a_tilde(string folder, string home, string shown) =>
        Assert.Equal(shown, FolderListing.Display(folder, home));

    /// <summary>
    /// 12 × 1024 + 5 bytes drops its remainder and reads 12 KB. 4,404,019 ÷ 1,048,576 is just under
    /// 4.2, so the megabyte case needs rounding: cutting off after one decimal would show 4.1.
    /// </summary>
    [Theory]
    [InlineData(900, "900 B")]
    [InlineData(12 * 1024 + 5, "12 KB")]
    [InlineData(4_404_019, "4.2 MB")]
    public void Sizes_read_in_the_units_players_know(long bytes, string shown) => Assert.Equal(shown, FolderListing.Size(bytes));

    /// <summary>
    /// The first two cases also create Music, which proves that the variable and the user-dirs file
    /// each win over the default folder. With none of the three set up, home itself is expected.
    /// </summary>
    [Theory]
    [InlineData("variable", "music-by-variable")]
    [InlineData("user-dirs", "music-by-user-dirs")]
    [InlineData("Music", "Music")]
    [InlineData("none", "")]
    public void The_browser_starts_in_the_music_folder_and_falls_back_to_home(string setUp, string expected)
    {
        var home = Make("home", folder: true);
        var environment = new Dictionary<string, string> { ["HOME"] = home };
        switch (setUp)
        {
            case "variable":
                Make("home/music-by-variable", folder: true);
                Make("home/Music", folder: true);
                environment["XDG_MUSIC_DIR"] = "$HOME/music-by-variable";
                break;
            case "user-dirs":
                Make("home/music-by-user-dirs", folder: true);
                Make("home/Music", folder: true);
                Directory.CreateDirectory(Path.Combine(home, ".config"));
                // The desktop entry comes first so that the reader has to pick the line by its
                // key. $HOME must be expanded from the supplied environment, as the folder exists
                // only under the test's home.
                File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"),
                    "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_MUSIC_DIR=\"$HOME/music-by-user-dirs\"\n");
                break;
            case "Music":
                Make("home/Music", folder: true);
                // A variable naming a folder that is not there is passed over.
                environment["XDG_MUSIC_DIR"] = Path.Combine(home, "gone");
                break;
        }
        // The lookup is passed in and returns null for unset names, so the variables of the
        // machine running the tests cannot influence the result.
        var found = MusicFolder.Find(name => environment.GetValueOrDefault(name));
        Assert.Equal(expected.Length == 0 ? home : Path.Combine(home, expected), found);
    }

    [Fact]
    public void Keys_walk_the_list_into_a_folder_and_back_up_to_where_they_were()
    {
        var home = Make("home", folder: true);
        // Two-digit names make name order equal number order, so the index in the list is also the
        // folder's number: index 12 is "Folder 12".
        for (var i = 0; i < 14; i++)
            Make($"home/Music/Folder {i:00}", folder: true);
        var song = Make("home/Music/Folder 12/deep.mp3");
        FileBrowser? built = null;
        using var host = new TestHost("Browse", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            Rollbeat.Scenes.Widgets.MakeCanvas(canvas);
            built = FileBrowserPanel.Build(scene, canvas.Transform, null, name => name == "HOME" ? home : null);
        });
        var browser = built!;
        // The starting text tells a callback that never ran apart from one that delivered null.
        string? picked = "nothing yet";
        browser.PickFile([browser.FileTypeFor("MP3")], path => picked = path);
        host.Step();

        void Press(Key key)
        {
            host.Backend.NextInput.KeysPressed[(int)key] = true;
            host.Step(2);
        }

        // A held arrow moves once, waits, then repeats.
        host.Backend.NextInput.KeysDown[(int)Key.Down] = true;
        host.Run(0.3f);
        // Still 1 after 0.3 s shows the wait; after 0.8 s in total the repeat must have moved it
        // on, with 13, the last index, as the upper bound. The range keeps the test independent of
        // the exact repeat rate.
        Assert.Equal(1, browser.Selected);
        host.Run(0.5f);
        Assert.InRange(browser.Selected, 5, 13);
        host.Backend.NextInput.KeysDown[(int)Key.Down] = false;
        host.Step();
        // The held key may have stopped on different rows, so the walk goes from wherever it is to
        // 12. The cap of 20 presses makes a dead key fail the next assertion instead of looping
        // forever.
        for (var i = 0; i < 20 && browser.Selected != 12; i++)
            Press(browser.Selected < 12 ? Key.Down : Key.Up);
        // The list scrolled to keep the selection on show.
        Assert.Equal(12 - FileBrowser.VisibleRows + 1, browser.FirstVisible);

        Press(Key.Enter);
        Assert.Equal(Path.Combine(home, "Music", "Folder 12"), browser.Folder);
        Press(Key.Backspace);
        Assert.Equal(Path.Combine(home, "Music"), browser.Folder);
        // Going up selects the folder just left, not the top row.
        Assert.Equal(12, browser.Selected);

        // The wheel scrolls the view, not the selection, and stops at the ends.
        host.Backend.NextInput.WheelDelta = 5f;
        host.Step();
        Assert.Equal(0, browser.FirstVisible);
        Assert.Equal(12, browser.Selected);

        // Enter acts on the selection, which the wheel left at 12: the first press opens Folder
        // 12, the second picks the one file in it.
        Press(Key.Enter);
        Press(Key.Enter);
        Assert.Equal(song, picked);
        Assert.False(browser.IsBusy);
    }
}
