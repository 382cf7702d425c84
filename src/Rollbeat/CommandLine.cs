/*
 * Turns the argument array into one command and that command's outcome into a process exit code.
 * Run finds the command word, answers help and export directly, and otherwise has Options sort the
 * remaining words by the Commands table before a switch passes them on. The command methods read
 * their options first and call RejectUnknown after the last read, so a mistyped call ends before a
 * window or host exists. Failures travel as exceptions up to Run, which prints their message and
 * picks the code. Output paths are probed before the work that fills them begins.
 */
using System.Globalization;
using CustomLevels;
using LevelManagers;
using Platform;
using Rollbeat.Scenes;

namespace Rollbeat;

/// <summary>
/// The executable's front: no arguments open the game; subcommands serve players and tests.
/// Bad input gets one line on standard error and exit code 2.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Run returns this for a UsageException, while the window, folder and file failures it catches
    /// give 1, so a caller can tell a wrong call from one that could not be carried out.
    /// </summary>
    public const int Usage = 2;

    // Each command's usage, the options it takes with a value, and those that stand alone.
    private sealed record CommandForm(string Usage, string[] Values, string[] Flags);

    /// <summary>
    /// Keys are matched by exact case, and the empty key stands for starting without a command.
    /// Help prints the usage texts, and Parse uses the two lists to decide whether an option takes
    /// the next word: a value option listed as a flag would leave its value behind as a positional
    /// word. A new command needs both an entry here and an arm in Run's switch, because the
    /// switch's last arm takes whatever no other arm names.
    /// </summary>
    private static readonly Dictionary<string, CommandForm> Commands = new(StringComparer.Ordinal)
    {
        [""] = new("rollbeat [--size WxH] [--verbose]                    open the game", ["--size"], ["--verbose"]),
        ["screenshot"] = new("rollbeat screenshot --scene NAME --out FILE.png [--frames N] [--size WxH]",
            ["--scene", "--out", "--frames", "--size"], ["--verbose"]),
        ["generate"] = new("rollbeat generate SONG --difficulty easy|medium|hard [--json] [--verbose]", ["--difficulty"],
            ["--json", "--verbose"]),
        ["export"] = new("rollbeat export --song N --out FILE.wav | --level N --out FILE.json", ["--song", "--level", "--out"], []),
        ["analyze"] = new("rollbeat analyze SONG --plot FILE.png [--difficulty easy|medium|hard]", ["--plot", "--difficulty"], ["--verbose"]),
        ["play"] = new("""
            rollbeat play --level N | --custom N [--autoplay] [--size WxH] [--sync-log FILE [--stall-at SECONDS --stall-ms N]]
            rollbeat play --level N | --custom N [--autoplay] --screenshot FILE.png --at SECONDS
            """, ["--level", "--custom", "--size", "--sync-log", "--stall-at", "--stall-ms", "--screenshot", "--at"], ["--autoplay"]),
        ["simulate"] = new("rollbeat simulate --level N | --custom N [--autoplay] [--json]", ["--level", "--custom"],
            ["--autoplay", "--json", "--verbose"]),
        ["record"] = new("rollbeat record --level N [--size WxH]", ["--level", "--size"], ["--verbose"]),
    };

    /// <summary>
    /// The range 1 to 10 is written out here, while the checks use Gameplay.RunCommands.Levels, so
    /// the two have to change together.
    /// </summary>
    private const string Notes = """
        a level N is a built-in song as the menu numbers them, 1 to 10; --custom N is the Nth song of MY SONGS
        a SONG is an mp3, ogg (Vorbis), flac, wav or qoa file shorter than 7 minutes
        --verbose, with any command but export, adds the developer's trace lines to standard error
        rollbeat COMMAND --help shows one command
        """;

    /// <summary>
    /// Usage texts may span several lines, as play's does. Each further line is indented by seven
    /// spaces, the width of "usage: ", so that all forms line up under the first.
    /// </summary>
    private static string Help(string? command) => command is null
        ? "usage: " + string.Join("\n       ", Commands.Values.SelectMany(c => c.Usage.Split('\n'))) + "\n" + Notes
        : "usage: " + string.Join("\n       ", Commands[command].Usage.Split('\n')) + "\n" + Notes;

    public static int Run(string[] args)
    {
        try
        {
            // A first word starting with "-" is an option of the game itself, not a command:
            // "rollbeat --size 540x960" leaves command null and keeps the whole array as its
            // words.
            var command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : null;
            // "help generate" shows that command alone; a word that is not in the table, or no
            // word, shows the full list instead of an error.
            if (command is "help")
                return PrintHelp(args.Length > 1 && Commands.ContainsKey(args[1]) ? args[1] : null);
            // Two command words are let through by name although the table lacks them, which also
            // keeps them out of the help.
            if (command is not null && command != DecodeChild.Command && command != "__prefs-soak" && !Commands.ContainsKey(command))
                throw new UsageException($"unknown command \"{command}\" (see rollbeat --help)");
            var words = command is null ? args : args[1..];
            // Help is looked for only before a bare "--", since what follows it is a file name: in
            // "generate -- --help" the slice is empty and "--help" stays the song. The search
            // comes before parsing, so asking for help works even beside an option that would be
            // refused.
            var ended = Array.IndexOf(words, "--") is var end and >= 0 ? end : words.Length;
            if (words[..ended].Any(w => w is "--help" or "-h"))
                return PrintHelp(command);
            // Export reads its own options.
            if (command is "export")
                return Rollbeat.Content.ExportCommand.Run(words, new PrivateStorage(PrivateStorage.DefaultDirectory()), Console.Out, Console.Error);
            var options = Options.Parse(command, words);
            // Reading the flag here does two things: it sets the log for every command in the
            // switch, and it marks --verbose as read, so RejectUnknown accepts it in commands that
            // never ask for it themselves.
            Log.Verbose = options.Flag("--verbose");
            return command switch
            {
                null => Play(options),
                "screenshot" => Screenshot(options),
                "generate" => Generate(options),
                "analyze" => Analyze(options),
                "play" => PlayRun(options),
                "simulate" => Simulate(options),
                "record" => Record(options),
                DecodeChild.Command => DecodeChild.Run(),
                _ => PreferenceSoak.Run(options.Positional(0, "directory")),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"rollbeat: {e.Message}");
            return Usage;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"rollbeat: cannot open a window: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is DataFolderException or FolderBusyException or OutputFileException or IOException or
                                       UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"rollbeat: {e.Message}");
            return 1;
        }
    }

    private static int PrintHelp(string? command)
    {
        Console.WriteLine(Help(command));
        return 0;
    }

    private static int Play(Options options)
    {
        // Comes first so that a wrong option or stray word ends the start before the data folder
        // is created or a window opens.
        options.RejectUnknown();
        // Methods compiled by the last start are compiled ahead on spare cores: the window comes sooner.
        // A data folder that cannot be used is its one line first.
        var directory = PrivateStorage.DefaultDirectory();
        DataFolderException.Create(directory);
        JitProfile.Start("game", directory);
        // Without --size the Size is null and the remembered window place applies; a size given
        // wins over it. The using keeps the host alive to the end of the method, which
        // RememberWindow needs because it reads the window after Run has returned.
        using var host = Game.CreateHost(headless: false, options.Size, holder: Game.GameHolder, rememberWindow: true);
        host.Scenes.LoadScene(SceneCatalog.First);
        host.Run();
        Game.RememberWindow(host);
        return 0;
    }

    private static int Screenshot(Options options)
    {
        var scene = options.Value("--scene") ?? throw new UsageException("screenshot needs --scene NAME");
        var output = options.Value("--out") ?? throw new UsageException("screenshot needs --out FILE.png");
        if (!output.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException("--out must name a .png file");
        var frames = options.Int("--frames") ?? 60;
        if (frames < 1)
            throw new UsageException("--frames must be at least 1");
        // Runs after the last option is read and before the scene and folder are looked up, so
        // errors in the options themselves are reported first.
        options.RejectUnknown();
        if (!SceneCatalog.Contains(scene))
            throw new UsageException($"no scene named \"{scene}\" (scenes: {string.Join(", ", SceneCatalog.Names)})");
        var fullPath = Path.GetFullPath(output);
        var folder = Path.GetDirectoryName(fullPath);
        if (folder is not null && !Directory.Exists(folder))
            throw new UsageException($"folder {folder} does not exist");

        // Probed before the host is created, so an unwritable path costs neither a window nor the
        // frames leading up to the picture.
        OutputFileException.CheckWritable(fullPath);
        using var host = Game.CreateHost(headless: false, options.Size, holder: "screenshot");
        host.Scenes.LoadScene(scene);
        // The picture is of this scene, however fast its frames come: it may not hand over meanwhile.
        host.Scenes.HoldsScene = true;
        // Frames advance by the real time that passed between them, so the scene time shown
        // depends on the machine's speed. This differs from play's --screenshot, which steps a
        // fixed sixtieth of a second.
        var last = host.Window.Now;
        for (var frame = 1; frame <= frames; frame++)
        {
            // The capture has to be requested before the Step that produces the frame. With
            // --frames 1 that is already the first pass.
            if (frame == frames)
                host.CaptureNextFrame(fullPath);
            var now = host.Window.Now;
            host.Step((float)(now - last));
            last = now;
        }
        Console.WriteLine(fullPath);
        return 0;
    }

    private static int Generate(Options options)
    {
        // The decoding child boots while the options are checked, and decodes while the game is set up.
        AudioFileDecoder.PrepareEarly();
        var song = options.Positional(0, "song, an mp3, ogg, flac, wav or qoa file (rollbeat generate SONG --difficulty easy|medium|hard)");
        var difficulty = ParseDifficulty(options.Value("--difficulty") ?? throw new UsageException("generate needs --difficulty easy|medium|hard"));
        var json = options.Flag("--json");
        var verbose = options.Flag("--verbose");
        // One positional word, the song, is allowed; a second one is refused by name.
        options.RejectUnknown(positionals: 1);
        if (!File.Exists(song))
            throw new UsageException($"no such file: {song}");

        // Set before the decode is requested, so the setting already holds for anything the
        // decoding logs.
        Log.WriteToStandardError = verbose;
        // The scene asks for the same file with the same limit and takes this decode over.
        var decoding = AudioFileDecoder.RequestEarly(Path.GetFullPath(song), CustomLevelCreator.MaxClipSeconds, forAnalysis: true);
        JitProfile.Start("generate");
        using var host = Game.CreateHost(headless: true, holder: "generate");
        return GenerateCommand.Run(host, song, difficulty, json, Console.Out, Console.Error,
            showBar: !json && !Console.IsErrorRedirected, decoding);
    }

    private static int PlayRun(Options options)
    {
        var level = options.Int("--level");
        var custom = options.Int("--custom");
        // The two null tests are equal when both options are missing and when both are given, so
        // one comparison refuses both cases.
        if ((level is null) == (custom is null))
            throw new UsageException("play needs exactly one of --level N or --custom N");
        // A null level matches neither bound, so a --custom run passes. The range of --custom
        // depends on the player's song list and is checked by ChooseCustomLevel once the host
        // exists.
        if (level is < 1 or > Gameplay.RunCommands.Levels)
            throw new UsageException($"--level must be a level number from 1 to {Gameplay.RunCommands.Levels}, not {level}");
        var autoplay = options.Flag("--autoplay");
        var screenshot = options.Value("--screenshot");
        var at = options.Value("--at");
        var syncLog = options.Value("--sync-log");
        var stallAt = options.Value("--stall-at");
        var stallMs = options.Int("--stall-ms");
        options.RejectUnknown();
        Gameplay.RunCommands.Measuring? measuring = null;
        if (syncLog is not null && screenshot is not null)
            throw new UsageException("--sync-log measures a run in real time; it does not go with --screenshot");
        if (syncLog is not null)
        {
            syncLog = Path.GetFullPath(syncLog);
            if (Path.GetDirectoryName(syncLog) is { } logFolder && !Directory.Exists(logFolder))
                throw new UsageException($"folder {logFolder} does not exist");
            // NaN stands for no stall: it remains when --stall-at is absent, and Measure then sets
            // none up. Zero could not serve, as it is a valid song time.
            double stallSeconds = double.NaN;
            if ((stallAt is null) != (stallMs is null))
                throw new UsageException("--stall-at and --stall-ms go together");
            if (stallAt is not null && (!double.TryParse(stallAt, NumberStyles.Float, CultureInfo.InvariantCulture, out stallSeconds) || stallSeconds < 0))
                throw new UsageException("--stall-at needs SECONDS of the song (0 or more)");
            if (stallMs is < 0 or > 60000)
                throw new UsageException("--stall-ms must be from 0 to 60000");
            measuring = new Gameplay.RunCommands.Measuring(syncLog, stallSeconds, stallMs ?? 0);
        }
        else if (stallAt is not null || stallMs is not null)
        {
            throw new UsageException("--stall-at and --stall-ms go with --sync-log");
        }
        var seconds = 0f;
        if (screenshot is not null)
        {
            if (!screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new UsageException("--screenshot must name a .png file");
            // The accepted range is above 0 up to 3600 seconds. Play turns the time into steps of
            // a sixtieth of a second, so --at 2.5 captures frame 150.
            if (at is null || !float.TryParse(at, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds is <= 0f or > 3600f)
                throw new UsageException("--screenshot needs --at SECONDS (more than 0)");
            screenshot = Path.GetFullPath(screenshot);
            if (Path.GetDirectoryName(screenshot) is { } folder && !Directory.Exists(folder))
                throw new UsageException($"folder {folder} does not exist");
        }
        else if (at is not null)
        {
            throw new UsageException("--at goes with --screenshot");
        }

        // The files are probed only after every option has been checked, and still before the
        // window opens.
        if (syncLog is not null)
            OutputFileException.CheckWritable(syncLog);
        if (screenshot is not null)
            OutputFileException.CheckWritable(screenshot);
        using var host = Game.CreateHost(headless: false, options.Size, holder: "play");
        // Numbered from 1 on the command line, as the menu shows them.
        var error = level is { } n ? Gameplay.RunCommands.ChooseLevel(host, n - 1) : Gameplay.RunCommands.ChooseCustomLevel(host, custom!.Value - 1);
        // The chooser returns its complaint as text, for example a custom number beyond the list.
        // Throwing it here gives exit code 2, and the using closes the host on the way out.
        if (error is not null)
            throw new UsageException(error);
        return Gameplay.RunCommands.Play(host, autoplay, screenshot, seconds, Console.Out, measuring);
    }

    private static int Simulate(Options options)
    {
        var level = options.Int("--level");
        var custom = options.Int("--custom");
        if ((level is null) == (custom is null))
            throw new UsageException("simulate needs exactly one of --level N or --custom N");
        var autoplay = options.Flag("--autoplay");
        var json = options.Flag("--json");
        options.RejectUnknown();
        if (level is < 1 or > Gameplay.RunCommands.Levels)
            throw new UsageException($"--level must be a level number from 1 to {Gameplay.RunCommands.Levels}, not {level}");
        Gameplay.RunCommands.Result result;
        // The run plays in a store of its own, but its song comes from the player's data folder when the
        // game has rendered it there; one rendered here is stored there too, unless a game holds the folder.
        using var songs = SharedSongCache();
        // In the player's data folder too, when it is there: a later simulate compiles ahead on spare cores.
        if (songs.Cache is { } shared)
            JitProfile.Start("simulate", shared.Storage.DirectoryPath);
        try
        {
            // The run supplies its own temporary directory as the data folder. No holder is
            // passed, so that folder is neither locked nor repaired; only the song cache reaches
            // over to the player's folder.
            Host CreateHost(string directory) => Game.CreateHost(headless: true, dataDirectory: directory, songCache: songs.Cache);
            result = level is { } n
                ? Gameplay.RunCommands.Simulate(CreateHost, n - 1, autoplay)
                : Gameplay.RunCommands.SimulateCustom(CreateHost, new PrivateStorage(PrivateStorage.DefaultDirectory()), custom!.Value - 1,
                    autoplay);
        }
        catch (ArgumentException e)
        {
            // RunCommands reports an unusable choice, such as a custom song whose audio is gone,
            // as an ArgumentException; here it becomes a one-line usage error.
            throw new UsageException(e.Message);
        }
        Console.WriteLine(json ? result.ToJson() : result.ToLines());
        return 0;
    }

    /// <summary>The data folder's song cache for a command that stores nothing else there; none when the folder is not there.</summary>
    private sealed class SharedSongs(Rollbeat.Content.SongCache? cache, FolderLock? held) : IDisposable
    {
        public Rollbeat.Content.SongCache? Cache => cache;

        public void Dispose() => held?.Dispose();
    }

    /// <summary>
    /// Has three outcomes: a writable cache with the folder's lock, a read-only cache without it,
    /// or no cache. The caller disposes the result after the run, so a lock taken here is held for
    /// the whole simulation.
    /// </summary>
    private static SharedSongs SharedSongCache()
    {
        var directory = PrivateStorage.DefaultDirectory();
        if (!Directory.Exists(directory))
            return new SharedSongs(null, null);
        try
        {
            // Zero patience means a simulation does not wait for a folder in use; it goes on with
            // the read-only cache below.
            var held = FolderLock.Acquire(directory, "simulate", static _ => TimeSpan.Zero);
            return new SharedSongs(new Rollbeat.Content.SongCache(new PrivateStorage(directory)), held);
        }
        catch (FolderBusyException)
        {
            return new SharedSongs(new Rollbeat.Content.SongCache(new PrivateStorage(directory), writable: false), null);
        }
        catch (Exception e) when (e is DataFolderException or IOException or UnauthorizedAccessException)
        {
            // The cache only saves work, so a folder that cannot be used is no error here: the
            // simulation goes on without it.
            return new SharedSongs(null, null);
        }
    }

    private static int Record(Options options)
    {
        var level = options.Int("--level") ?? throw new UsageException("record needs --level N");
        options.RejectUnknown();
        if (level < RecorderScene.FirstLevel || level > RecorderScene.LastLevel)
            throw new UsageException($"--level must be a level number from {RecorderScene.FirstLevel} to {RecorderScene.LastLevel}, not {level}");
        using var host = Game.CreateHost(headless: false, options.Size, holder: "record");
        return RecorderScene.Record(host, level, Console.Out);
    }

    private static int Analyze(Options options)
    {
        AudioFileDecoder.PrepareEarly();
        var song = options.Positional(0, "song (rollbeat analyze SONG --plot FILE.png)");
        var plot = options.Value("--plot") ?? throw new UsageException("analyze needs --plot FILE.png");
        if (!plot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException("--plot must name a .png file");
        // Analysis falls back to easy, whereas generate insists on a difficulty.
        var difficulty = ParseDifficulty(options.Value("--difficulty") ?? "easy");
        options.RejectUnknown(positionals: 1);
        if (!File.Exists(song))
            throw new UsageException($"no such file: {song}");
        if (Path.GetDirectoryName(Path.GetFullPath(plot)) is { } folder && !Directory.Exists(folder))
            throw new UsageException($"folder {folder} does not exist");

        OutputFileException.CheckWritable(Path.GetFullPath(plot));
        Log.WriteToStandardError = false;
        JitProfile.Start("analyze");
        // No holder is given, so the analysis does not take the data folder's lock and need not
        // wait for an open game.
        using var host = Game.CreateHost(headless: true);
        return AnalyzeCommand.Run(host, song, plot, difficulty, Console.Out, Console.Error);
    }

    /// <summary>
    /// Enum.TryParse accepts numbers as well as names, so "1" would pass as whichever member has
    /// that value; the digit test refuses it. Case does not matter: "Hard" is taken.
    /// </summary>
    private static DifficultyLevels ParseDifficulty(string text) =>
        Enum.TryParse<DifficultyLevels>(text, ignoreCase: true, out var difficulty) && Enum.IsDefined(difficulty) && !text.Any(char.IsDigit)
            ? difficulty
            : throw new UsageException($"--difficulty must be easy, medium or hard, not \"{text}\"");

    private sealed class UsageException(string message) : Exception(message);

    /// <summary>An output file the command could not write; checked before the work, so none is wasted.</summary>
    private sealed class OutputFileException(string message) : Exception(message)
    {
        /// <summary>
        /// Returns quietly if the path can be opened for writing now, and otherwise throws with the
        /// reason. The folder error thrown inside the try is not an IOException, so the catch below
        /// leaves its message as it is.
        /// </summary>
        public static void CheckWritable(string path)
        {
            try
            {
                if (Directory.Exists(path))
                    throw new OutputFileException($"cannot write {path}: it is a folder");
                if (File.Exists(path))
                {
                    // Opened for writing without change, so a file that stays as it was is not touched.
                    using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                    {
                    }
                    return;
                }
                // A new file is really created to test the folder, then removed as the stream
                // closes, so a command that fails later leaves no empty file behind.
                using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new OutputFileException($"cannot write {path}: {e.Message}");
            }
        }
    }

    private sealed class Options
    {
        /// <summary>
        /// A flag is stored with an empty text, so its presence is what counts. An option given
        /// twice keeps its last value.
        /// </summary>
        private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds each name a command has asked for, whether or not it was given; RejectUnknown
        /// compares the given options against it.
        /// </summary>
        private readonly HashSet<string> _read = [];
        private readonly List<string> _positional = [];

        public string? Command { get; private set; }

        public (int Width, int Height)? Size
        {
            get
            {
                var text = Value("--size");
                if (text is null)
                    return null;
                // "540x960" splits into two parts and passes. NumberStyles.None refuses signs and
                // spaces, and "540x960x2" fails on the part count. Width must be 180 to 8192 and
                // height 240 to 8192.
                var parts = text.Split('x', 'X');
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
                    int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 180 and <= 8192 &&
                    h is >= 240 and <= 8192)
                    return (w, h);
                throw new UsageException($"--size must be WIDTHxHEIGHT (at least 180x240), not \"{text}\"");
            }
        }

        // The words after the command; an option the command does not take is refused here, by name.
        public static Options Parse(string? command, string[] args)
        {
            // A command missing from the table is parsed with the form of the plain game start,
            // and so may take --size and --verbose.
            var form = command is not null && Commands.TryGetValue(command, out var known) ? known : Commands[""];
            var options = new Options { Command = command };
            var optionsEnded = false;
            for (var i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                // Only the first "--" is a marker; a second one is kept as a positional word.
                // Words with a single dash, such as "-x", also count as positional and are refused
                // later if the command has no place for them.
                if (arg == "--" && !optionsEnded)
                {
                    // What follows is a file name, even one that starts with "-".
                    optionsEnded = true;
                }
                else if (optionsEnded || !arg.StartsWith("--", StringComparison.Ordinal))
                {
                    options._positional.Add(arg);
                }
                else if (form.Flags.Contains(arg))
                {
                    options._values[arg] = "";
                }
                else if (form.Values.Contains(arg))
                {
                    if (i + 1 >= args.Length)
                        throw new UsageException($"{arg} needs a value");
                    // The next word is taken whatever it looks like, and the index moves past it.
                    // So "--level -1" reaches the range check, and "--out --json" names a file
                    // "--json".
                    options._values[arg] = args[++i];
                }
                else
                {
                    throw new UsageException($"unknown option {arg} (see rollbeat {(command is null ? "" : command + " ")}--help)");
                }
            }
            return options;
        }

        public string? Value(string name)
        {
            _read.Add(name);
            return _values.GetValueOrDefault(name);
        }

        public int? Int(string name)
        {
            var text = Value(name);
            if (text is null)
                return null;
            // A leading sign is allowed so that a negative number gets the caller's own range
            // message. Decimals, spaces and numbers too large for an int, such as 3000000000, end
            // as a usage error; only an absent option gives null.
            return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
                ? v
                : throw new UsageException($"{name} must be a whole number, not \"{text}\"");
        }

        public bool Flag(string name)
        {
            _read.Add(name);
            return _values.ContainsKey(name);
        }

        public string Positional(int index, string what) =>
            index < _positional.Count ? _positional[index] : throw new UsageException($"missing {what}");

        /// <summary>
        /// Call it after the command's last read, since an option not yet asked for would be
        /// reported as unknown. The parameter is the number of positional words the command uses:
        /// with 1, the word at index 1 is the first one too many.
        /// </summary>
        public void RejectUnknown(int positionals = 0)
        {
            // Reading Size checks its text and marks --size as read, so a bad size is refused
            // here, before any host is created with it.
            _ = Size;
            foreach (var name in _values.Keys)
                if (!_read.Contains(name))
                    throw new UsageException($"unknown option {name}");
            if (_positional.Count > positionals)
                throw new UsageException($"unexpected argument \"{_positional[positionals]}\"");
        }
    }
}
