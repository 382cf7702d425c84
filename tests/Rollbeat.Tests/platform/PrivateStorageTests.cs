/*
 * Exercises PrivateStorage against a real directory on disk, checking both what its methods return
 * and what they leave behind. xUnit builds a new instance for each test case, so the constructor
 * lays out a fresh root with a file outside the storage directory and one named "b" inside it, and
 * Dispose removes the whole tree. Tests of names and failures also listen to the log, because a
 * refused name must be reported while a merely missing file must not. Expected paths and contents
 * are read through System.IO rather than through the storage, so a mistake in it cannot hide
 * itself.
 */
using System.Text;
using Platform;

namespace Rollbeat.Tests.Platform;

public sealed class PrivateStorageTests : IDisposable
{
    private const string Outside = "outside.txt";

    // The storage directory sits inside a root of its own, so a name that escapes lands on a file
    // this test owns and can check.
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rollbeat-storage-" + Guid.NewGuid().ToString("N"));
    private readonly string _directory;
    private readonly PrivateStorage _storage;

    /// <summary>
    /// The storage must be built before the two files are written: nothing else here creates the
    /// root or the data directory, so the writes depend on its constructor having made them.
    /// </summary>
    public PrivateStorageTests()
    {
        _directory = Path.Combine(_root, "data");
        _storage = new PrivateStorage(_directory);
        File.WriteAllText(Path.Combine(_root, Outside), "keep");
        File.WriteAllText(Path.Combine(_directory, "b"), "inside");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Maps each full path under the root to its text, or to a marker for a directory. Comparing
    /// two snapshots therefore shows a file that was added, removed or changed, outside the storage
    /// directory as well as inside.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories)
            .ToDictionary(p => p, p => File.Exists(p) ? File.ReadAllText(p) : "(directory)");

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("   ")]
    [InlineData("\u3000")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("/")]
    [InlineData("\\")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("../" + Outside)]
    [InlineData("..\\" + Outside)]
    [InlineData("a/../../" + Outside)]
    [InlineData("./b")]
    [InlineData("b/")]
    [InlineData("{root}/" + Outside)]
    [InlineData("a\0b")]
    [InlineData("b\0")]
    [InlineData("line\nbreak")]
    [InlineData("tab\t")]
    [InlineData("\u007f")]
    [InlineData("\u0085next")]
    public void UnsafeNamesAreRefusedAndTouchNothing(string name)
    {
        // Attribute arguments must be constants, so the random root is filled in here. The result
        // is an absolute path, for which Path.Combine would drop the storage directory altogether.
        name = name.Replace("{root}", _root, StringComparison.Ordinal);
        var before = Snapshot();
        using var log = new LogLines(_directory);

        Assert.False(_storage.TryGetPath(name, out var path));
        Assert.Equal("", path);
        Assert.False(_storage.Exists(name));
        Assert.Null(_storage.ReadText(name));
        Assert.False(_storage.WriteText(name, "overwritten"));
        Assert.False(_storage.WriteBytes(name, "overwritten"u8));
        Assert.False(_storage.Delete(name));

        Assert.Equal(before, Snapshot());
        // One line for each of the six calls above: TryGetPath, Exists, ReadText, WriteText,
        // WriteBytes and Delete.
        Assert.Equal(6, log.Lines.Length);
        // A name such as "line\nbreak" must not split its log entry in two, so the raw line feed
        // may not reach the log.
        Assert.All(log.Lines, line => Assert.DoesNotContain('\n', line));
    }

    [Theory]
    [InlineData("level.json")]
    [InlineData("save.txt")]
    [InlineData("My Song_Easy.json")]
    [InlineData("My..Song_Easy.json")]
    [InlineData("...")]
    [InlineData("..hidden")]
    [InlineData("trailing..")]
    [InlineData(".hidden")]
    [InlineData(" leading space.mp3")]
    [InlineData("Artist: Title_Hard.json")]
    [InlineData("it's \"quoted\" & $HOME*?.json")]
    [InlineData("Ünïcödé_Medium.json")]
    [InlineData("日本語の曲.mp3")]
    [InlineData("🎵 beat 🥁.json")]
    public void OrdinaryNamesWorkDirectlyInsideTheDirectory(string name)
    {
        using var log = new LogLines(_directory);
        var expected = Path.Combine(_directory, name);

        Assert.True(_storage.TryGetPath(name, out var path));
        Assert.Equal(expected, path);
        Assert.True(_storage.WriteText(name, "content of " + name));
        // The new file and "b" are the whole content, so the write left no temporary file or
        // subdirectory. Both sides are sorted because the file system promises no order.
        Assert.Equal(new[] { expected, Path.Combine(_directory, "b") }.Order(StringComparer.Ordinal),
            Directory.GetFileSystemEntries(_directory).Order(StringComparer.Ordinal));
        Assert.True(_storage.Exists(name));
        Assert.Equal("content of " + name, _storage.ReadText(name));
        Assert.True(_storage.Delete(name));
        Assert.False(_storage.Exists(name));
        Assert.Null(_storage.ReadText(name));
        // A second delete finds nothing and reports false, yet the empty log below shows that this
        // counts as an ordinary outcome.
        Assert.False(_storage.Delete(name));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TextIsWrittenAsUtf8WithoutAByteOrderMark()
    {
        const string Text = "Ünï 🎵 日本";
        Assert.True(_storage.WriteText("song.txt", Text));

        // GetBytes returns only the encoded characters, so three extra mark bytes at the front of
        // the file would make the arrays differ.
        Assert.Equal(new UTF8Encoding(false).GetBytes(Text), File.ReadAllBytes(Path.Combine(_directory, "song.txt")));
        Assert.Equal(Text, _storage.ReadText("song.txt"));
    }

    [Fact]
    public void AByteOrderMarkWrittenByAnotherProgramIsNotPartOfTheText()
    {
        // EF BB BF is the UTF-8 byte order mark. Left in the text, it would show as an extra
        // U+FEFF before "index".
        File.WriteAllBytes(Path.Combine(_directory, "edited.txt"), [0xEF, 0xBB, 0xBF, .. "index"u8]);

        Assert.Equal("index", _storage.ReadText("edited.txt"));
    }

    [Fact]
    public void AWriteReplacesTheWholeFileAndLeavesNoTemporaryFile()
    {
        Assert.True(_storage.WriteText("save.txt", "a long first version of the index"));
        // The second content is shorter on purpose: writing over the old bytes without cutting the
        // file would leave the tail of the first version behind "short".
        Assert.True(_storage.WriteBytes("save.txt", "short"u8));

        Assert.Equal("short", _storage.ReadText("save.txt"));
        Assert.Equal(["b", "save.txt"], Directory.GetFiles(_directory).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AFailedWriteReportsFalseAndLeavesNoTemporaryFile()
    {
        // A directory already holding the target name makes the write fail, whatever rights the
        // test runs with.
        Directory.CreateDirectory(Path.Combine(_directory, "taken.json"));
        using var log = new LogLines("taken.json");

        Assert.False(_storage.WriteText("taken.json", "{}"));

        Assert.True(Directory.Exists(Path.Combine(_directory, "taken.json")));
        Assert.False(File.Exists(Path.Combine(_directory, "taken.json.tmp")));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void MissingFilesReadAsNullWithoutALogLine()
    {
        using var log = new LogLines(_directory);
        Directory.CreateDirectory(Path.Combine(_directory, "folder"));

        Assert.Null(_storage.ReadText("missing.json"));
        Assert.False(_storage.Exists("missing.json"));
        Assert.False(_storage.Delete("missing.json"));
        // A directory is treated like a missing file: it has no text, and Delete leaves it in
        // place.
        Assert.Null(_storage.ReadText("folder"));
        Assert.False(_storage.Delete("folder"));
        Assert.True(Directory.Exists(Path.Combine(_directory, "folder")));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("/")]
    [InlineData("//")]
    [InlineData("/.")]
    public void ADirectoryGivenWithATrailingSeparatorStillAcceptsNames(string ending)
    {
        var storage = new PrivateStorage(_directory + ending);

        // The path is normalised, so "data/", "data//" and "data/." all come out as the same path
        // ending in "data".
        Assert.Equal(_directory, storage.DirectoryPath);
        Assert.True(storage.WriteText("level.json", "{}"));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_directory, "level.json")));
    }
}
