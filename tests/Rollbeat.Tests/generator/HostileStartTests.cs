/*
 * Runs the game's command line against data folders, output paths and song names chosen to break
 * it, and checks the exit code, the printed text and the files left behind. The tests build their
 * files in a temporary folder and start the command through GameCommand with a data path inside
 * it. The first two tests expect exit 1 and a single error line that names the problem. The last
 * makes three runs in a row over one data folder, so its later runs depend on what the earlier
 * ones stored.
 */
using LevelManagers;
using Platform;

namespace Rollbeat.Tests.Generator;

/// <summary>
/// What a hostile machine or player does to the command line and the data folder: each case ends in
/// its one line and a non-zero exit, never a stack trace or a hang, and the store is left alone.
/// </summary>
public class HostileStartTests
{
    /// <summary>
    /// The first string must match a case label in the test's switch exactly, since an unmatched
    /// one would leave an ordinary, usable folder.
    /// </summary>
    public static TheoryData<string, string, string> DataFolders => new()
    {
        // case, command, what the line says
        { "data folder is a file", "generate", "cannot use the data folder" },
        { "data folder inside a file", "generate", "cannot use the data folder" },
        { "settings are a link to /dev/zero", "generate", "cannot read the settings" },
        { "settings are a pipe", "generate", "cannot read the settings" },
        { "settings are a pipe", "window", "cannot read the settings" },
        { "settings are a folder", "window", "cannot read the settings" },
        { "data folder held by the game", "generate", "is in use by another Rollbeat (game" },
        { "data folder held by the game", "window", "is in use by another Rollbeat (game" },
    };

    [Theory]
    [MemberData(nameof(DataFolders))]
    public void A_data_folder_that_cannot_be_used_is_one_line_and_exit_1(string situation, string command, string said)
    {
        using var folder = new TemporaryFolder();
        var data = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, PreferenceStore.FileName);
        FolderLock? held = null;
        switch (situation)
        {
            case "data folder is a file":
                // The folder has to go first, as a file cannot be written where a directory
                // stands.
                Directory.Delete(data);
                File.WriteAllText(data, "");
                break;
            case "data folder inside a file":
                File.WriteAllText(Path.Combine(folder.Path, "file"), "");
                // The path now leads through a regular file, so no directory can be created there.
                data = Path.Combine(folder.Path, "file", "data");
                break;
            case "settings are a link to /dev/zero":
                File.CreateSymbolicLink(settings, "/dev/zero");
                break;
            case "settings are a pipe":
                // Opening a pipe for reading blocks until something writes to it, and nothing does
                // here, so a plain read of the settings would hang.
                Assert.Equal(0, StoreTools.Run("mkfifo", settings).Code);
                break;
            case "settings are a folder":
                Directory.CreateDirectory(settings);
                break;
            case "data folder held by the game":
                // The lock is taken here and held until the command has ended; the message must
                // name its holder, "game".
                held = FolderLock.Acquire(data, "game", _ => TimeSpan.Zero);
                break;
        }
        // A using statement accepts null, so the cases without a lock pass through the same block.
        using (held)
        {
            var song = folder.Write("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
            var (code, output, error) = command == "window"
                ? GameCommand.Run(data)
                : GameCommand.Run(data, "generate", song, "--difficulty", "easy");
            Assert.Equal(1, code);
            Assert.Equal("", output);
            // Dropping empty pieces removes the one after the final newline; a stack trace would
            // leave further lines and fail Single.
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("rollbeat: ", line);
            Assert.Contains(said, line);
        }
        // Here the data folder itself is usable, so a missing index shows that generate stopped at
        // the settings and stored nothing.
        if (situation.StartsWith("settings", StringComparison.Ordinal))
            Assert.False(File.Exists(Path.Combine(data, LevelFiles.SongDetailsFileName)));
    }

    [Theory]
    [InlineData("analyze", "/proc/rollbeat-plot.png")]
    [InlineData("analyze", "folder.png")]
    [InlineData("screenshot", "/proc/rollbeat-shot.png")]
    public void An_output_file_that_cannot_be_written_is_one_line_before_any_work(string command, string output)
    {
        using var folder = new TemporaryFolder();
        var data = Path.Combine(folder.Path, "data");
        // The relative name becomes a directory, which cannot be opened as a file; the rooted ones
        // lie in /proc, where no file can be created.
        if (!Path.IsPathRooted(output))
        {
            output = Path.Combine(folder.Path, output);
            Directory.CreateDirectory(output);
        }
        var song = folder.Write("clicks.mp3", GeneratorFixtures.Bytes("clicks.mp3"));
        var (code, _, error) = command == "analyze"
            ? GameCommand.Run(data, "analyze", song, "--plot", output)
            : GameCommand.Run(data, "screenshot", "--scene", "StartScene", "--out", output);
        Assert.Equal(1, code);
        Assert.StartsWith($"rollbeat: cannot write {output}", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Songs_whose_names_clean_up_alike_each_keep_their_own_audio_and_a_name_like_an_option_follows_two_dashes()
    {
        using var folder = new TemporaryFolder();
        var data = Path.Combine(folder.Path, "data");
        var clicks = GeneratorFixtures.Bytes("clicks.mp3");
        // The same song twice but the last byte, which the decoder never reaches as audio.
        var other = (byte[])clicks.Clone();
        // XOR with a non-zero value is certain to change the byte, so the two files differ.
        other[^1] ^= 0x55;
        string[] songs = [folder.Write(".mp3", clicks), folder.Write("..mp3", other), folder.Write("--dash.mp3", clicks)];

        Assert.Equal(0, GameCommand.Run(data, "generate", songs[0], "--difficulty", "easy").Code);
        Assert.Equal(0, GameCommand.Run(data, "generate", songs[1], "--difficulty", "easy").Code);
        // The working directory is the songs' folder, so the bare name resolves, and after the two
        // dashes it is read as a file and not as an option.
        var (code, output, error) = GameCommand.RunIn(folder.Path, data, "generate", "--difficulty", "hard", "--", "--dash.mp3");
        Assert.True(code == 0, error);
        Assert.StartsWith("song name: --dash", output);

        var index = LevelJson.ParseSongDetails(File.ReadAllText(Path.Combine(data, LevelFiles.SongDetailsFileName)))!;
        // Both dotted names clean up to nothing and get the fallback name; the second holds other
        // bytes, so it gets a number instead of replacing the first copy.
        Assert.Equal(["Untitled song", "Untitled song (2)", "--dash"], index.SongNames);
        Assert.Equal(clicks, File.ReadAllBytes(Path.Combine(data, "Untitled song.mp3")));
        Assert.Equal(other, File.ReadAllBytes(Path.Combine(data, "Untitled song (2).mp3")));
        Assert.True(File.Exists(Path.Combine(data, "Untitled song (2)_Easy.json")));
    }
}
