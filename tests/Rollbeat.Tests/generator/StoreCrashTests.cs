/*
 * Runs the real generate command as child processes on copies of a prepared data folder, disturbs
 * them, and then inspects the files they leave. Earlier builds that folder once for the class,
 * hands out copies and holds the checks. After a kill the order is fixed: check that the old level
 * survived, run another generate so the store can repair itself, then check that nothing is
 * missing or left over. SmallDisk supplies a file system that can be filled, and StoreTools skips
 * or fails a test whose outside program is absent. Trials run in parallel, so each works in its
 * own folder, except the full-disk rounds, which reuse one disk in turn.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Constants;
using LevelManagers;
using Platform;
using Rollbeat.Tests.Window;

namespace Rollbeat.Tests.Generator;

/// <summary>
/// The custom-level store seen from outside, as a crashing machine and a hurried player treat it:
/// <c>rollbeat generate</c> killed at any moment, a full disk, two runs at once. Each trial starts from
/// a data folder holding an earlier level, which must come through byte for byte.
/// </summary>
[Collection(StoreProcessCollection.Name)]
public sealed class StoreCrashTests : IClassFixture<StoreCrashTests.Earlier>
{
    private readonly Earlier _earlier;

    public StoreCrashTests(Earlier earlier) => _earlier = earlier;

    [Fact]
    public void Generate_killed_at_a_hundred_random_moments_never_harms_the_store()
    {
        // The seed changes with each run; together with the measured run length in the failure
        // message it lets the same delays be computed again.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var song = _earlier.Song("B.mp3", BenchSong.Path);
        // An undisturbed run is timed first, because the kill moments must be spread over however
        // long this machine takes.
        var full = Stopwatch.StartNew();
        using (var trial = _earlier.NewFolder())
            Assert.Equal(0, GameCommand.Run(trial.Path, "generate", song, "--difficulty", "hard").Code);
        var runSeconds = full.Elapsed.TotalSeconds;
        // The factor 1.1 lets about one delay in eleven fall after the measured end: for a
        // 2-second run they range from 0 to 2.2 seconds. They are drawn before the parallel loop
        // because Random is not thread-safe.
        var delays = Enumerable.Range(0, 100).Select(_ => random.NextDouble() * runSeconds * 1.1).ToArray();

        Parallel.For(0, delays.Length, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            using var trial = _earlier.NewFolder();
            var context = $"seed {seed}, kill after {delays[i] * 1000:0} ms of a {runSeconds * 1000:0}-ms run";
            int killed;
            using (var run = GameCommand.Start(trial.Path, NoEnvironment, [], "generate", song, "--difficulty", "hard"))
            {
                killed = run.Process.Id;
                Thread.Sleep(TimeSpan.FromSeconds(delays[i]));
                // A late delay may find the run finished, and the trial then checks a completed
                // store. Kill without arguments ends this process but not its children, which is
                // why the trial later looks for survivors.
                if (!run.Process.HasExited)
                    run.Process.Kill();
                // The process must be gone before the files are read, or they could still change
                // under the checks.
                Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(30)), context);
            }
            _earlier.AssertWhole(trial.Path, repaired: false, context);
            _earlier.RunNextStart(trial.Path, context);
            _earlier.AssertWhole(trial.Path, repaired: true, context);
            // Its decoding child notices that nobody waits for it and ends too.
            Assert.True(SpinWait.SpinUntil(() => !ProcessesOf(trial.Path).Any(), TimeSpan.FromSeconds(60)),
                $"{context}: a process of the killed run ({killed}) goes on");
        });
    }

    // Processes started for a data folder, by the folder their environment names.
    private static IEnumerable<int> ProcessesOf(string data)
    {
        // Entries in environ end with a NUL byte. Including it in the search keeps a folder ending
        // in "a1" from matching one ending in "a12".
        var wanted = System.Text.Encoding.UTF8.GetBytes($"ROLLBEAT_DATA_DIR={data}\0");
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // Only the numeric entries of /proc are processes, and the test host itself is not a
            // candidate.
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || pid == Environment.ProcessId)
                continue;
            byte[] environment;
            try
            {
                environment = File.ReadAllBytes(Path.Combine(dir, "environ"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process can end between the listing and the read, or belong to another user;
                // neither can be examined, so it is passed over.
                continue;
            }
            if (environment.AsSpan().IndexOf(wanted) >= 0)
                yield return pid;
        }
    }

    [SkippableFact]
    public void Generate_killed_at_each_of_its_file_system_steps_never_harms_the_store()
    {
        var strace = StoreTools.Require("strace");
        var song = _earlier.Song("B.mp3", GeneratorFixtures.Path("clicks.mp3"));
        // This first run is not killed: its trace tells which calls the command makes on the
        // store, and each of them becomes one trial below.
        using var counting = _earlier.NewFolder();
        // Only the calls on the store's own files: the runtime's are of no interest and would shift the count.
        string[] files = ["save.txt", "save.txt.journal", "B.mp3", "B.mp3.staged", "B_Hard.json", "B_Hard.json.staged", "preferences.json"];
        // Each name is watched together with its ".tmp" form, so seven names give fourteen -P
        // filters. The folder is a parameter because every trial has its own.
        string[] Watch(string data, IEnumerable<string> names) =>
            [.. names.SelectMany(f => new[] { f, f + ".tmp" }).SelectMany(f => new[] { "-P", Path.Combine(data, f) })];
        // The question mark tells strace to accept a call that the processor architecture lacks,
        // as some have no plain rename or unlink.
        const string Calls = "openat,write,pwrite64,fsync,fdatasync,?rename,renameat,renameat2,?unlink,unlinkat";
        // The trace lies beside the data folder, not in it, so it can't be taken for a leftover;
        // it must therefore be deleted separately.
        var log = counting.Path + ".trace";
        var (code, _, error) = Finish(GameCommand.Start(counting.Path, NoEnvironment,
            [strace, "-f", "-qq", "-y", "-o", log, .. Watch(counting.Path, files), "-e", "trace=" + Calls], "generate", song, "--difficulty", "hard"));
        Assert.True(code == 0, error);
        // strace counts each thread's calls apart, so a kill at the Nth call needs one thread that makes
        // N of them: the steps of each call are numbered within its busiest thread.
        var calls = File.ReadLines(log).Select(l => Regex.Match(l, @"^(\d+)\s+(\w+)\(")).Where(m => m.Success).ToList();
        File.Delete(log);
        // If one thread makes 3 renames and another 5, the steps are rename 1 to 5. The pattern
        // above wants a call name right after the thread id, so a "resumed" line does not count
        // the same call twice.
        var steps = (
            from m in calls
            group m by m.Groups[2].Value into g
            let most = g.GroupBy(m => m.Groups[1].Value).Max(t => t.Count())
            from n in Enumerable.Range(1, most)
            select (Call: g.Key, N: n)).ToArray();
        // Guards the filter itself: if the watched names no longer matched the store's files,
        // there would be few or no steps and the loop would pass without testing anything.
        Assert.Contains(steps, s => s.Call.StartsWith("rename", StringComparison.Ordinal) && s.N >= 5);
        Assert.Contains(steps, s => s.Call == "fsync" && s.N >= 3);

        Parallel.ForEach(steps, new ParallelOptions { MaxDegreeOfParallelism = Workers }, step =>
        {
            using var trial = _earlier.NewFolder();
            var context = $"killed at {step.Call} number {step.N}";
            var trace = trial.Path + ".trace";
            // The exit code is ignored, since this run is meant to die; strace sends KILL at the
            // Nth matching call of a thread.
            Finish(GameCommand.Start(trial.Path, NoEnvironment,
                [strace, "-f", "-q", "-o", trace, .. Watch(trial.Path, files), "-e", "trace=" + step.Call,
                    "-e", $"inject={step.Call}:signal=KILL:when={step.N}"], "generate", song, "--difficulty", "hard"));
            var traced = File.ReadAllText(trace);
            File.Delete(trace);
            // Without this proof of a kill, a run that never reached its Nth call would pass as a
            // survived crash.
            Assert.True(traced.Contains("killed by SIGKILL", StringComparison.Ordinal), $"{context}: not killed: {traced}");
            _earlier.AssertWhole(trial.Path, repaired: false, context);
            _earlier.RunNextStart(trial.Path, context);
            _earlier.AssertWhole(trial.Path, repaired: true, context);
        });
    }

    [SkippableFact]
    public void A_full_disk_at_any_write_fails_the_command_and_leaves_the_store_as_it_was()
    {
        StoreTools.Require("mount");
        var song = _earlier.Song("B.mp3", GeneratorFixtures.Path("clicks.mp3"));
        using var disk = new SmallDisk();
        const int Page = 4096;
        var succeeded = false;
        // Each round leaves one page more than the last, from 0 up to 48 pages (196608 bytes), so
        // the disk runs out at successive points of the run. The first success ends the loop.
        for (var pages = 0; pages <= 48 && !succeeded; pages++)
        {
            var data = Path.Combine(disk.Path, "data");
            // The previous round's folder has to go first, because CopyTo does not overwrite
            // existing files.
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
            _earlier.CopyTo(data);
            // The disk is filled only after the earlier level is copied, so that the shortage hits
            // the command and not the setup.
            var filler = disk.FillLeaving(pages * (long)Page);
            var context = $"{pages} pages free";
            var (code, output, error) = GameCommand.Run(data, "generate", song, "--difficulty", "hard");
            // Removing the filler gives the next round room for its copy. It sits beside the data
            // folder, so the leftover checks don't see it.
            File.Delete(filler);
            if (code == 0)
            {
                succeeded = true;
                _earlier.AssertWhole(data, repaired: true, context);
                Assert.Contains("B", _earlier.Entries(data));
                continue;
            }
            // A failed run must exit with 1, print nothing on standard output and exactly one line
            // on standard error.
            Assert.True(code == 1, $"{context}: exit {code}: {error}");
            Assert.Equal("", output);
            Assert.StartsWith("rollbeat: ", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            _earlier.AssertAsBefore(data, context);
        }
        Assert.True(succeeded, "the level was never stored, however much room there was");
    }

    [Fact]
    public void Two_generate_runs_started_together_both_store_their_level_or_one_is_refused_with_its_line()
    {
        // Different names and difficulties keep the two runs from writing the same level files;
        // what they share is the index and the folder.
        var first = _earlier.Song("First.mp3", BenchSong.Path);
        var second = _earlier.Song("Second.mp3", GeneratorFixtures.Path("clicks.mp3"));
        Parallel.For(0, 20, new ParallelOptions { MaxDegreeOfParallelism = Workers }, round =>
        {
            using var trial = _earlier.NewFolder();
            // Both runs start before either is waited for; finishing one first would leave nothing
            // to collide.
            using var a = GameCommand.Start(trial.Path, NoEnvironment, [], "generate", first, "--difficulty", "easy");
            using var b = GameCommand.Start(trial.Path, NoEnvironment, [], "generate", second, "--difficulty", "hard");
            var results = new[] { ("First", a.Finish()), ("Second", b.Finish()) };
            var entries = _earlier.Entries(trial.Path);
            foreach (var (name, (code, _, error)) in results)
            {
                if (code == 0)
                    Assert.Contains(name, entries);
                else
                    Assert.Contains("is in use by another Rollbeat", error);
            }
            // The earlier level counts as one, so there are 3 entries if both runs stored theirs
            // and 2 if one was refused. A lost index update would show here as a missing entry.
            Assert.Equal(1 + results.Count(r => r.Item2.Code == 0), entries.Length);
            _earlier.AssertWhole(trial.Path, repaired: true, $"round {round}");
        });
    }

    private static readonly Dictionary<string, string> NoEnvironment = [];

    /// <summary>
    /// A third of the processors, but at least 1 and at most 6: 2 processors give 1 worker, 8 give
    /// 2 and 32 give 6.
    /// </summary>
    private static int Workers => Math.Clamp(Environment.ProcessorCount / 3, 1, 6);

    private static (int Code, string Output, string Error) Finish(GameCommand.Running run)
    {
        using (run)
            return run.Finish();
    }

    /// <summary>An earlier level made once; each trial gets a fresh copy of its data folder.</summary>
    public sealed class Earlier : IDisposable
    {
        private readonly TemporaryFolder _root = new();
        private readonly string _template;
        /// <summary>
        /// File contents by name, filled only in the constructor, so parallel trials can read it
        /// without a lock.
        /// </summary>
        private readonly Dictionary<string, byte[]> _files = [];

        public Earlier()
        {
            _template = Path.Combine(_root.Path, "template");
            var song = Song("Earlier.mp3", GeneratorFixtures.Path("clicks.mp3"));
            var (code, _, error) = GameCommand.Run(_template, "generate", song, "--difficulty", "medium");
            Assert.True(code == 0, error);
            // Only the song, the level and the index are recorded. The preferences and lock files
            // may differ after a later run, so they are not compared by content.
            foreach (var name in new[] { "Earlier.mp3", "Earlier_Medium.json", LevelFiles.SongDetailsFileName })
                _files[name] = File.ReadAllBytes(Path.Combine(_template, name));
        }

        // Trials running side by side ask for the same song: one copies it, the others wait for it.
        public string Song(string name, string source)
        {
            var path = Path.Combine(_root.Path, name);
            // The existence test and the copy must be one step: otherwise two trials could both
            // try to copy, or one could use a half-written song.
            lock (_root)
            {
                if (!File.Exists(path))
                    File.Copy(source, path);
            }
            return path;
        }

        /// <summary>
        /// The caller owns the folder and must dispose it.
        /// </summary>
        public TemporaryFolder NewFolder()
        {
            var folder = new TemporaryFolder();
            CopyTo(folder.Path);
            return folder;
        }

        public void CopyTo(string data)
        {
            Directory.CreateDirectory(data);
            // File.Copy throws if the target exists, so the destination must not yet hold any of
            // these files. Subfolders are not copied.
            foreach (var file in Directory.GetFiles(_template))
                File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        }

        /// <summary>What the next start does: another generate, which must work.</summary>
        public void RunNextStart(string data, string context)
        {
            // The name C differs from the level of the killed run, so this run adds an entry of
            // its own to whatever was left behind.
            var (code, _, error) = GameCommand.Run(data, "generate", Song("C.mp3", GeneratorFixtures.Path("clicks.mp3")), "--difficulty", "easy");
            Assert.True(code == 0, $"{context}: the next run failed: {error}");
        }

        public string[] Entries(string data) =>
            LevelJson.ParseSongDetails(File.ReadAllText(Path.Combine(data, LevelFiles.SongDetailsFileName)))!.SongNames;

        /// <summary>
        /// The earlier level byte for byte and an index that parses; once repaired also: the counter
        /// equals the entries, every entry has its files, and no other file is left.
        /// </summary>
        public void AssertWhole(string data, bool repaired, string context)
        {
            foreach (var name in new[] { "Earlier.mp3", "Earlier_Medium.json" })
                Assert.True(_files[name].AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(data, name))), $"{context}: {name} changed");
            // Names and difficulties are parallel arrays, entry i of one belonging to entry i of
            // the other, so unequal lengths mean a damaged index.
            var index = LevelJson.ParseSongDetails(File.ReadAllText(Path.Combine(data, LevelFiles.SongDetailsFileName)));
            Assert.True(index is not null && index.SongNames.Length == index.DifficultyLevels.Length, $"{context}: save.txt does not parse");
            // New levels must come after the earlier one, which therefore keeps position 0.
            Assert.Equal("Earlier", index.SongNames[0]);
            // Straight after a kill, staged files or a counter that lags behind are allowed; only
            // the next start has to clear them up.
            if (!repaired)
                return;
            Assert.Equal(index.SongNames.Length, new PreferenceStore(data).GetInt(SaveRepo.CustomLevelsAmount));
            // Builds the complete list of permitted files: four fixed names and two for each
            // entry, so the entries Earlier and C make eight.
            var named = new HashSet<string>(StringComparer.Ordinal)
            {
                LevelFiles.SongDetailsFileName, PreferenceStore.FileName, FolderLock.FileName, FolderLock.OwnerFileName,
            };
            for (var i = 0; i < index.SongNames.Length; i++)
            {
                named.Add(LevelFiles.AudioFileName(index.SongNames[i]));
                named.Add(LevelFiles.LevelFileName(index.SongNames[i], (DifficultyLevels)index.DifficultyLevels[i]));
            }
            var present = Directory.GetFiles(data).Select(f => Path.GetFileName(f)).ToHashSet(StringComparer.Ordinal);
            // The two subset checks together demand equal sets, and being separate they can name
            // what is missing or left over. The lock files are in the list, so they too must
            // remain after a command ends.
            Assert.True(named.IsSubsetOf(present), $"{context}: missing {string.Join(", ", named.Except(present!))}");
            Assert.True(present.IsSubsetOf(named), $"{context}: left behind {string.Join(", ", present.Except(named))}");
        }

        /// <summary>The store exactly as the earlier level left it.</summary>
        public void AssertAsBefore(string data, string context)
        {
            foreach (var (name, bytes) in _files)
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(data, name))), $"{context}: {name} changed");
            // A failed run may create or change the preferences and lock files, so they are let
            // through; any other new file, such as a staged song, is a leftover.
            var others = Directory.GetFiles(data).Select(Path.GetFileName)
                .Where(n => !_files.ContainsKey(n!) && n is not (PreferenceStore.FileName or FolderLock.FileName or FolderLock.OwnerFileName));
            Assert.True(!others.Any(), $"{context}: left behind {string.Join(", ", others)}");
        }

        public void Dispose() => _root.Dispose();
    }

    /// <summary>A small file system of its own, so the disk can be filled to the byte.</summary>
    private sealed class SmallDisk : IDisposable
    {
        public SmallDisk()
        {
            Directory.CreateDirectory(Path);
            var (code, error) = StoreTools.Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", Path);
            // Dispose is not called on an object whose constructor throws, and Unavailable always
            // throws, so the empty mount point is removed here first.
            if (code != 0)
            {
                Directory.Delete(Path);
                StoreTools.Unavailable($"cannot mount a small file system: {error}");
            }
        }

        /// <summary>
        /// The GUID keeps concurrent runs apart. This property hides the class of the same name,
        /// hence the full System.IO.Path here.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rollbeat-disk-" + Guid.NewGuid().ToString("N"));

        /// <summary>Takes all the room but <paramref name="free"/> bytes with one file, and gives its path.</summary>
        public string FillLeaving(long free)
        {
            var filler = System.IO.Path.Combine(Path, "filler");
            var room = new DriveInfo(Path).AvailableFreeSpace;
            using (var stream = new FileStream(filler, FileMode.Create))
            {
                var block = new byte[1 << 16];
                // With 212992 bytes free and 8192 to leave, 204800 are written: three blocks of
                // 65536 and a last one of 8192. If there is already less room than asked for,
                // nothing is written.
                for (var left = Math.Max(0, room - free); left > 0; left -= block.Length)
                    stream.Write(block, 0, (int)Math.Min(block.Length, left));
            }
            // Measured after the stream is closed, so that buffered bytes count too. Up to one
            // page less than requested is accepted.
            Assert.InRange(new DriveInfo(Path).AvailableFreeSpace, free - 4096, free);
            return filler;
        }

        public void Dispose()
        {
            // Unmounting comes first, since a mount point cannot be deleted. The lazy option
            // detaches it even while a file is open, and an IOException from the deletion is
            // swallowed so that cleanup does not fail a test.
            StoreTools.Run("umount", "-l", Path);
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>The store's process tests start many commands at once; they run apart from each other.</summary>
[CollectionDefinition(Name)]
public sealed class StoreProcessCollection
{
    /// <summary>
    /// xunit does not run classes of one collection in parallel with each other; a class joins by
    /// giving this name in its Collection attribute.
    /// </summary>
    public const string Name = "Store processes";
}

/// <summary>Outside tools some tests need; where CI installs them they must be there.</summary>
internal static class StoreTools
{
    public static string Require(string program)
    {
        var path = RealWindow.Which(program);
        // Unavailable never returns, so the path is not null after this check.
        if (path is null)
            Unavailable($"{program} is not installed");
        return path!;
    }

    public static void Unavailable(string why)
    {
        if (Environment.GetEnvironmentVariable("ROLLBEAT_REQUIRE_TOOLS") == "1")
            throw new InvalidOperationException($"This test is required here, but {why}.");
        // Skip.If throws, and only a SkippableFact or SkippableTheory reports that as skipped;
        // under a plain Fact it would count as a failure.
        Skip.If(true, why);
    }

    public static (int Code, string Error) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both pipes are drained at the same time. Reading one to its end before the other could
        // deadlock once the child fills the unread one.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error.Result.Trim());
    }
}
