/*
 * Checks that a preference store keeps its values on disk through reopening, unreadable files,
 * leftover temporary files, parallel writers and killed processes. The quick tests each work in a
 * directory of their own, write through one store and open a second on the same directory, which
 * stands for a restart; LogLines catches what is logged about that directory meanwhile. The slow
 * test starts a writer process, kills it after a random delay, opens what it left and repeats on
 * the same directory, so each round builds on the last. Stores are not closed before a reopen, so
 * a write has to be on disk by the time its call returns.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform;
using Xunit.Abstractions;

namespace Rollbeat.Tests.Platform;

/// <summary>
/// Log lines that mention one text (a test's own directory), so tests running side by side do not
/// hear each other.
/// </summary>
internal sealed class LogLines : IDisposable
{
    /// <summary>
    /// Lines can be logged from several threads at once, as in the parallel write test, so the
    /// queue has to be a concurrent one.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly IDisposable _subscription;

    /// <summary>
    /// Hears only what is logged from here on, so it has to be created before the store whose
    /// opening is being checked.
    /// </summary>
    public LogLines(string mustContain) =>
        _subscription = Log.Listen(line =>
        {
            if (line.Contains(mustContain, StringComparison.Ordinal))
                _lines.Enqueue(line);
        });

    /// <summary>
    /// A copy taken at the moment of the call; lines logged later are not in it.
    /// </summary>
    public string[] Lines => [.. _lines];

    public void Dispose() => _subscription.Dispose();
}

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose give every case an
/// empty directory and remove it afterwards, with whatever was set aside in it.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _directory =
        Path.Combine(Path.GetTempPath(), "rollbeat-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string StorePath => Path.Combine(_directory, PreferenceStore.FileName);
    private string TemporaryPath => StorePath + ".tmp";

    /// <summary>
    /// Each call loads from disk anew, sharing no memory with stores opened earlier, so a value
    /// read through it must have been in the file.
    /// </summary>
    private PreferenceStore Open() => new(_directory);

    /// <summary>
    /// Looks at the top directory only, so stores that tests build in subdirectories do not count.
    /// Returns full paths.
    /// </summary>
    private string[] SetAsideFiles() =>
        Directory.GetFiles(_directory, PreferenceStore.FileName + PreferenceStore.SetAsideInfix + "*");

    public enum Kind
    {
        Int,
        Float,
        String,
    }

    // One value per kind that an over-eager comparison could mistake for another kind's.
    private static void Write(PreferenceStore store, Kind kind, string key)
    {
        switch (kind)
        {
            case Kind.Int:
                store.SetInt(key, 3);
                break;
            case Kind.Float:
                store.SetFloat(key, 3f);
                break;
            default:
                store.SetString(key, "3");
                break;
        }
    }

    /// <summary>
    /// The fallbacks differ from what Write stores, so a value that is missing or of another kind
    /// cannot pass for a written one.
    /// </summary>
    private static object Read(PreferenceStore store, Kind kind, string key) => kind switch
    {
        Kind.Int => store.GetInt(key, -1),
        Kind.Float => store.GetFloat(key, -1f),
        _ => store.GetString(key, "default"),
    };

    private static object Written(Kind kind) => kind switch
    {
        Kind.Int => 3,
        Kind.Float => 3f,
        _ => "3",
    };

    private static object Default(Kind kind) => kind switch
    {
        Kind.Int => -1,
        Kind.Float => -1f,
        _ => "default",
    };

    [Fact]
    public void WritesAreVisibleAtOnceAndAfterReopening()
    {
        var store = Open();
        store.SetInt("MoneyAmount", 500);
        store.SetFloat("Sensitivity", 1.75f);
        store.SetString("CustomLevelName", "My Song");
        store.SetInt("MoneyAmount", 740);

        // The first pass reads the store that did the writing, the second a fresh one, so memory
        // and file must agree.
        foreach (var s in new[] { store, Open() })
        {
            Assert.Equal(740, s.GetInt("MoneyAmount"));
            Assert.Equal(1.75f, s.GetFloat("Sensitivity", 1f));
            Assert.Equal("My Song", s.GetString("CustomLevelName", ""));
            Assert.Equal(0, s.GetInt("NeverWritten"));
            Assert.Equal(0.23f, s.GetFloat("NeverWritten", 0.23f));
        }
    }

    /// <summary>
    /// With Int first and Float second, GetFloat gives 3 while GetInt gives -1 and GetString
    /// "default": the second write replaces the first entry and is not converted for the other
    /// getters.
    /// </summary>
    [Theory]
    [InlineData(Kind.Int, Kind.Float)]
    [InlineData(Kind.Int, Kind.String)]
    [InlineData(Kind.Float, Kind.Int)]
    [InlineData(Kind.Float, Kind.String)]
    [InlineData(Kind.String, Kind.Int)]
    [InlineData(Kind.String, Kind.Float)]
    public void AKeyHoldsOnlyTheTypeWrittenLast(Kind first, Kind second)
    {
        var store = Open();
        Write(store, first, "Key");
        Write(store, second, "Key");

        foreach (var s in new[] { store, Open() })
            foreach (var kind in Enum.GetValues<Kind>())
                Assert.Equal(kind == second ? Written(kind) : Default(kind), Read(s, kind, "Key"));
    }

    /// <summary>
    /// Compares floats by bit pattern, because == calls 0 and -0 equal and NaN unequal to itself.
    /// </summary>
    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    /// <summary>
    /// Values that rounding, a sign dropped from zero or a plain number format would lose: 1e-40
    /// and Epsilon are subnormal, and JSON numbers have no form for NaN or the infinities. They
    /// travel as bits so that the test case itself keeps them exact.
    /// </summary>
    public static TheoryData<int> AwkwardFloats => new()
    {
        Bits(0.1f), Bits(1f / 3f), Bits(float.Epsilon), Bits(1e-40f), Bits(float.MaxValue), Bits(float.MinValue),
        Bits(-0f), Bits(float.NaN), Bits(float.PositiveInfinity), Bits(float.NegativeInfinity), Bits(16777215f),
    };

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void FloatsSurviveAReopenBitForBit(int bits)
    {
        var value = BitConverter.Int32BitsToSingle(bits);
        Open().SetFloat("Value", value);

        Assert.Equal(bits, Bits(Open().GetFloat("Value", 42f)));
    }

    /// <summary>
    /// 0 == -0 is true, so a store that skipped writes of an "equal" value would keep the first
    /// zero. Both orders are tried, in memory and after reopening.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OverwritingZeroWithTheOtherZeroIsKept(bool negativeFirst)
    {
        var (first, second) = negativeFirst ? (-0f, 0f) : (0f, -0f);
        var store = Open();
        store.SetFloat("Value", first);
        store.SetFloat("Value", second);

        Assert.Equal(Bits(second), Bits(store.GetFloat("Value", 42f)));
        Assert.Equal(Bits(second), Bits(Open().GetFloat("Value", 42f)));
    }

    [Fact]
    public void DeletesPersist()
    {
        var store = Open();
        store.SetInt("GraphicsLevel", 1);
        store.SetFloat("Sensitivity", 2f);
        store.SetString("CustomLevelName", "x");
        // Only the named key may go; the keys written before and after it must survive the
        // reopening.
        store.DeleteKey("Sensitivity");

        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("GraphicsLevel", 3));
        Assert.Equal(1f, reopened.GetFloat("Sensitivity", 1f));
        Assert.Equal("x", reopened.GetString("CustomLevelName", ""));

        // The wipe has to empty the open store and the file alike, hence the read here and the one
        // through a new store.
        reopened.DeleteAll();
        Assert.Equal(3, reopened.GetInt("GraphicsLevel", 3));
        var wiped = Open();
        Assert.Equal(3, wiped.GetInt("GraphicsLevel", 3));
        Assert.Equal("", wiped.GetString("CustomLevelName", ""));

        // The first-start wipe writes right after deleting everything.
        wiped.SetInt("MoneyAmount", 500);
        Assert.Equal(500, Open().GetInt("MoneyAmount"));
    }

    /// <summary>
    /// These texts hold characters that need escaping or more than one byte, or look like the
    /// file's own content. The empty string counts as an ordinary key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\"quoted\"")]
    [InlineData("back\\slash")]
    [InlineData("{\"i\":3}")]
    [InlineData("Ünïcödé ß")]
    [InlineData("日本語の曲")]
    [InlineData("🎵🥁 drums")]
    [InlineData("line\nbreak\ttab\r")]
    [InlineData("nul\0inside")]
    [InlineData("\u2028\u2029\uFEFF")]
    public void AwkwardTextRoundTripsAsKeyAndAsValue(string text)
    {
        var store = Open();
        store.SetString(text, text);
        // The number needs a key of its own, since a key holds one value and would lose the
        // string.
        store.SetInt(text + "#", 7);

        foreach (var s in new[] { store, Open() })
        {
            Assert.Equal(text, s.GetString(text, "default"));
            Assert.Equal(7, s.GetInt(text + "#"));
        }
    }

    /// <summary>
    /// Keys match whole and by exact case: 1 and 10 stay apart, and the bare prefix finds nothing.
    /// </summary>
    [Fact]
    public void SimilarKeysStayApart()
    {
        var store = Open();
        store.SetInt("UnlockedLevel1", 1);
        store.SetInt("UnlockedLevel10", 10);
        store.SetInt("unlockedlevel1", 2);

        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("UnlockedLevel1"));
        Assert.Equal(10, reopened.GetInt("UnlockedLevel10"));
        Assert.Equal(2, reopened.GetInt("unlockedlevel1"));
        Assert.Equal(0, reopened.GetInt("UnlockedLevel"));
    }

    [Fact]
    public void TextCutInsideAnEmojiReadsTheSameBeforeAndAfterReopening()
    {
        // "Song " is five chars and the emoji two, so six chars keep only the first half of the
        // pair.
        var cut = "Song 🎵"[..6]; // ends in half a surrogate pair
        var store = Open();
        store.SetString("CustomLevelName", cut);
        store.SetInt(cut, 1);
        var atOnce = store.GetString("CustomLevelName", "default");

        var reopened = Open();
        // A lone half has no UTF-8 form and becomes U+FFFD. That must show at once, not only after
        // the reopening, or the value would change with a restart; the same cut text must also
        // still find its key.
        Assert.Equal("Song \uFFFD", atOnce);
        Assert.Equal(atOnce, reopened.GetString("CustomLevelName", "default"));
        Assert.Equal(1, store.GetInt(cut));
        Assert.Equal(1, reopened.GetInt(cut));
        Assert.Empty(SetAsideFiles());
    }

    [Fact]
    public void NullKeyOrValueIsRefusedAndTheStoreStaysLoadable()
    {
        var store = Open();
        store.SetInt("MoneyAmount", 500);

        // A refused null must leave no trace: the next write succeeds, the file still loads with
        // the earlier values, and nothing is set aside or logged.
        Assert.Throws<ArgumentNullException>(() => store.SetString("CustomLevelName", null!));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        store.SetInt("ComboAmount", 12);

        using var log = new LogLines(_directory);
        var reopened = Open();
        Assert.Equal(500, reopened.GetInt("MoneyAmount"));
        Assert.Equal(12, reopened.GetInt("ComboAmount"));
        Assert.Equal("", reopened.GetString("CustomLevelName", ""));
        Assert.Empty(SetAsideFiles());
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Takes the bytes of a real store built in a subdirectory, so the file at StorePath stays
    /// untouched for the caller to fill.
    /// </summary>
    private byte[] GoodStoreBytes()
    {
        var elsewhere = Path.Combine(_directory, "elsewhere");
        var store = new PreferenceStore(elsewhere);
        store.SetInt("Counter", 12);
        store.SetString("Echo", "value 12");
        store.SetFloat("Half", 6f);
        return File.ReadAllBytes(Path.Combine(elsewhere, PreferenceStore.FileName));
    }

    /// <summary>
    /// Turns a case's name into file content where the bytes do not fit an attribute string; any
    /// other text is itself the content.
    /// </summary>
    private byte[] Corrupt(string kind)
    {
        switch (kind)
        {
            case "empty":
                return [];
            case "nul-filled":
                return new byte[4096];
            case "random binary":
                var bytes = new byte[1024];
                // The fixed seed gives the same bytes each time, so the caller can compare or
                // repeat them.
                new Random(1234).NextBytes(bytes);
                return bytes;
            case "truncated":
                var good = GoodStoreBytes();
                return good[..(good.Length / 2)];
            case "invalid utf-8":
                // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one; the JSON
                // around it is well formed, so the encoding is the only flaw.
                return [.. "{\"Echo\":{\"s\":\""u8, 0xC3, 0x28, .. "\"}}"u8];
            default:
                return Encoding.UTF8.GetBytes(kind);
        }
    }

    /// <summary>
    /// One flaw is enough to refuse the whole file. In the last case Counter is fine and only Echo
    /// is not, yet Counter too falls back to its default. 4294967296 is 2^32, one of the numbers
    /// too big for an int.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("nul-filled")]
    [InlineData("random binary")]
    [InlineData("truncated")]
    [InlineData("invalid utf-8")]
    [InlineData("{")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("[{\"Counter\":{\"i\":3}}]")]
    [InlineData("{\"Counter\":3}")]
    [InlineData("{\"Counter\":{}}")]
    [InlineData("{\"Counter\":{\"b\":true}}")]
    [InlineData("{\"Counter\":{\"i\":3,\"s\":\"3\"}}")]
    [InlineData("{\"Counter\":{\"i\":\"3\"}}")]
    [InlineData("{\"Counter\":{\"i\":1.5}}")]
    [InlineData("{\"Counter\":{\"i\":4294967296}}")]
    [InlineData("{\"Half\":{\"f\":\"half\"}}")]
    [InlineData("{\"Echo\":{\"s\":null}}")]
    [InlineData("{\"Counter\":{\"i\":3}} trailing")]
    [InlineData("{\"Counter\":{\"i\":3},\"Echo\":{\"x\":1}}")]
    public void AnUnreadableFileIsSetAsideAndTheStoreStartsFromDefaults(string kind)
    {
        var bad = Corrupt(kind);
        File.WriteAllBytes(StorePath, bad);

        PreferenceStore store;
        string[] lines;
        // Listens only while the store opens, so the single line expected below must come from the
        // loading.
        using (var log = new LogLines(_directory))
        {
            store = Open();
            lines = log.Lines;
        }

        Assert.Equal(-1, store.GetInt("Counter", -1));
        Assert.Equal(-1f, store.GetFloat("Half", -1f));
        Assert.Equal("default", store.GetString("Echo", "default"));
        // The bad file is moved, not copied: its old place is free, its bytes are unchanged under
        // the new name, and the log line gives that name.
        Assert.False(File.Exists(StorePath));
        var aside = Assert.Single(SetAsideFiles());
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Contains(aside, Assert.Single(lines));

        // The first write puts a good file in the freed place, so the next opening is quiet and
        // the file set aside earlier stays as the only one.
        store.SetInt("Counter", 5);
        using var quiet = new LogLines(_directory);
        Assert.Equal(5, Open().GetInt("Counter"));
        Assert.Empty(quiet.Lines);
        Assert.Equal([aside], SetAsideFiles());
    }

    [Fact]
    public void AByteOrderMarkFromATextEditorDoesNotMakeTheFileUnreadable()
    {
        // EF BB BF is the UTF-8 byte order mark; the store must skip it and read the rest as
        // usual.
        File.WriteAllBytes(StorePath, [0xEF, 0xBB, 0xBF, .. GoodStoreBytes()]);

        Assert.Equal(12, Open().GetInt("Counter"));
        Assert.Empty(SetAsideFiles());
    }

    [Fact]
    public void EveryUnreadableFileIsKeptWhenSeveralAreSetAsideInARow()
    {
        // Twenty different unreadable texts, "{0" to "{19", are set aside in quick succession, so
        // names must differ even within one moment or a later file would replace an earlier one.
        var contents = Enumerable.Range(0, 20).Select(i => "{" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        foreach (var text in contents)
        {
            File.WriteAllText(StorePath, text);
            Open();
        }

        // Directory listings promise no order, so both sides are sorted the same way before
        // comparing.
        var kept = SetAsideFiles().Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(contents.Order(StringComparer.Ordinal), kept);
    }

    /// <summary>
    /// A temporary file is what an interrupted write leaves, so its content cannot count even when
    /// it reads well. The four cases pair a valid or garbage one with and without a real store
    /// beside it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ALeftoverTemporaryFileIsNeverLoaded(bool temporaryLooksValid, bool goodStoreBeside)
    {
        // A store that differs in every key from the real one.
        var other = Path.Combine(_directory, "other");
        var otherStore = new PreferenceStore(other);
        otherStore.SetInt("Counter", 99);
        otherStore.SetString("Echo", "from the temporary file");
        otherStore.SetInt("OnlyInTemporary", 1);
        if (goodStoreBeside)
        {
            var real = Open();
            real.SetInt("Counter", 1);
            real.SetString("Echo", "real");
        }
        File.WriteAllBytes(TemporaryPath, temporaryLooksValid
            ? File.ReadAllBytes(Path.Combine(other, PreferenceStore.FileName))
            : Corrupt("random binary"));

        using var log = new LogLines(_directory);
        var store = Open();

        // Without a real store the result is the defaults, 0 and "default", although a valid
        // temporary file holds 99.
        Assert.Equal(goodStoreBeside ? 1 : 0, store.GetInt("Counter"));
        Assert.Equal(goodStoreBeside ? "real" : "default", store.GetString("Echo", "default"));
        Assert.Equal(0, store.GetInt("OnlyInTemporary"));
        store.SetInt("Counter", 2);
        Assert.Equal(2, Open().GetInt("Counter"));
        Assert.Equal(0, Open().GetInt("OnlyInTemporary"));
        // Checked only after a write: by then the leftover must be gone, without having been set
        // aside or logged as a bad file.
        Assert.False(File.Exists(TemporaryPath));
        Assert.Empty(SetAsideFiles());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task WritesFromSeveralThreadsAllPersist()
    {
        const int Threads = 4;
        const int WritesEach = 40;
        var store = Open();
        using var log = new LogLines(_directory);
        // Holds each task until all four have arrived, so the writes overlap from the first one
        // on.
        using var start = new Barrier(Threads);

        await Task.WhenAll(Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < WritesEach; i++)
            {
                // Every thread writes keys of its own, 160 in all, so a missing one means that one
                // write to the shared file undid another.
                store.SetInt($"T{t}-{i}", i);
                Assert.Equal(i, store.GetInt($"T{t}-{i}", -1));
            }
        })));

        var reopened = Open();
        for (var t = 0; t < Threads; t++)
            for (var i = 0; i < WritesEach; i++)
                Assert.Equal(i, reopened.GetInt($"T{t}-{i}", -1));
        Assert.Empty(log.Lines);
    }
}

/// <summary>
/// Kills a process that writes to the store at random moments and checks that every kill leaves a
/// store that loads and holds one of the states the write order allows.
/// </summary>
[Trait("Category", "Slow")]
public sealed class PreferenceStoreDurabilityTests(ITestOutputHelper output) : IDisposable
{
    // Independent directories killed side by side; each carries on from what its last kill left.
    private const int Lanes = 4;
    /// <summary>
    /// Four lanes of 30 rounds make 120 kills.
    /// </summary>
    private const int RoundsPerLane = 30;
    private const int MaxExtraDelayMs = 40;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "rollbeat-soak-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// LastCounter is the value after the final kill; the other two count rounds and serve the
    /// report only, not the verdict.
    /// </summary>
    private sealed record LaneResult(int LastCounter, int MidRound, int TemporaryLeft);

    [Fact]
    public async Task AKilledWriterAlwaysLeavesALoadableStoreInAnAllowedState()
    {
        // Set the variable to the seed a failure reports to get the same delays again; where in a
        // write the kill lands still depends on timing. A value that is no integer makes the parse
        // throw.
        var fixedSeed = Environment.GetEnvironmentVariable("ROLLBEAT_SOAK_SEED");
        var seed = fixedSeed is null ? Random.Shared.Next() : int.Parse(fixedSeed, CultureInfo.InvariantCulture);

        var results = await Task.WhenAll(Enumerable.Range(0, Lanes).Select(lane => RunLane(seed, lane)));

        output.WriteLine($"seed {seed}: {Lanes * RoundsPerLane} kills, " +
                         $"{results.Sum(r => r.MidRound)} between the writes of one round, " +
                         $"{results.Sum(r => r.TemporaryLeft)} left a temporary file, " +
                         $"counters reached {string.Join(", ", results.Select(r => r.LastCounter))}");
    }

    private async Task<LaneResult> RunLane(int seed, int lane)
    {
        // Each lane has its own generator, so its delays do not depend on how the lanes
        // interleave. unchecked lets a seed near the largest int wrap around.
        var random = new Random(unchecked(seed + lane * 7919));
        var directory = Path.Combine(_root, "lane" + lane.ToString(CultureInfo.InvariantCulture));
        var previous = 0;
        var midRound = 0;
        var temporaryLeft = 0;
        for (var round = 0; round < RoundsPerLane; round++)
        {
            var delayMs = random.Next(0, MaxExtraDelayMs + 1);
            var where = $"seed {seed} (set ROLLBEAT_SOAK_SEED to repeat), lane {lane}, round {round}, " +
                        $"kill {delayMs} ms after ready";
            var childErrors = await KillWhileWriting(directory, delayMs, where);

            // Keeps only lines that contain this lane's path. With more than ten lanes, "lane1"
            // would also match "lane10".
            using var log = new LogLines(directory);
            var store = new PreferenceStore(directory);
            var counter = store.GetInt("Counter", -1);
            // The fallbacks match no allowed state: "(none)" is never an echo, and NaN equals
            // nothing, so a lost value fails the check below.
            var echo = store.GetString("Echo", "(none)");
            var half = store.GetFloat("Half", float.NaN);
            var state = $"{where}: Counter {counter}, Echo \"{echo}\", Half {half}";

            Assert.True(Directory.GetFiles(directory, "*" + PreferenceStore.SetAsideInfix + "*").Length == 0,
                $"{state}: the store file was set aside");
            Assert.True(log.Lines.Length == 0, $"{state}: {string.Join(" | ", log.Lines)}");
            Assert.True(childErrors.Length == 0, $"{state}: the writer logged {string.Join(" | ", childErrors)}");
            // The writer starts at the stored counter + 1 and finishes a whole round before "ready".
            Assert.True(counter > previous, $"{state}: the counter did not move past {previous}");

            // Each write replaces the file on its own, in the order Counter, Echo, Half, so a kill
            // leaves one of three states; Half can never be ahead of Echo.
            var echoCurrent = echo == "value " + counter.ToString(CultureInfo.InvariantCulture);
            // With Counter at 8, allowed are Echo "value 8" with Half 4 or 3.5, and Echo "value 7"
            // with Half 3.5. "value 7" with Half 4 fails, as Half is written last. Halves compare
            // exactly while the counter stays below 2^24.
            var echoPrevious = echo == "value " + (counter - 1).ToString(CultureInfo.InvariantCulture);
            var halfCurrent = half == counter / 2f;
            var halfPrevious = half == (counter - 1) / 2f;
            Assert.True((echoCurrent && (halfCurrent || halfPrevious)) || (echoPrevious && halfPrevious),
                $"{state}: not a state the write order allows");

            // Anything but a full round means that the kill fell between two of its three writes.
            if (!(echoCurrent && halfCurrent))
                midRound++;
            if (File.Exists(Path.Combine(directory, PreferenceStore.FileName + ".tmp")))
                temporaryLeft++;
            // The next writer carries on in the same directory, so its counter has to pass this
            // one.
            previous = counter;
        }
        return new LaneResult(previous, midRound, temporaryLeft);
    }

    /// <summary>
    /// The caller reads the child's output and error streams, so the start info from GameCommand
    /// must redirect both; only the input is added here.
    /// </summary>
    private static ProcessStartInfo ChildStart(string directory)
    {
        var start = GameCommand.StartInfo(directory, ["__prefs-soak", directory]);
        start.RedirectStandardInput = true; // closing it ends the writer should this runner die first
        return start;
    }

    /// <summary>Starts the writer, waits for "ready" and the extra delay, kills it; returns its log lines.</summary>
    private static async Task<string[]> KillWhileWriting(string directory, int delayMs, string where)
    {
        // Error lines arrive on other threads while this method waits, hence the concurrent queue.
        // A null line marks the end of the stream.
        var errors = new ConcurrentQueue<string>();
        using var child = new Process { StartInfo = ChildStart(directory) };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                errors.Enqueue(e.Data);
        };
        child.Start();
        try
        {
            // Reading errors in the background also keeps a full pipe from blocking the writer.
            child.BeginErrorReadLine();
            // A null line means that the output closed without a word. After 60 seconds the wait
            // throws, and the finally block still ends the child.
            var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (line != PreferenceSoak.ReadyLine)
            {
                // ExitCode can be read only once the process has ended.
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Fail($"{where}: the writer said {(line is null ? "nothing" : $"\"{line}\"")} instead of " +
                            $"\"{PreferenceSoak.ReadyLine}\" " +
                            $"and exited with {child.ExitCode}: {string.Join(" | ", errors)}");
            }
            // The writer goes on writing during this delay, so its length decides where the kill
            // lands.
            await Task.Delay(delayMs);
        }
        finally
        {
            if (!child.HasExited)
                child.Kill(); // SIGKILL: no chance to finish the write under way
            // Waits until the process is gone and its error stream is read to the end, so the
            // lines returned are complete and nothing writes to the directory while the caller
            // inspects it.
            await child.WaitForExitAsync();
        }
        return [.. errors];
    }
}
