using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform;

/// <summary>
/// Turns local song files (mp3, ogg, flac, wav, qoa) into clips without putting the game at risk: the bytes are read here and
/// decoded by a child process (the native decoder built beside the game, else this same executable),
/// which hands the samples back through a pipe, read straight into the clip's array, or, for an
/// analysis, onto a small ring its reader empties as it goes. A child that crashes, hangs past <see cref="TimeLimit"/> or
/// hands back anything malformed makes a failed request; the game process never runs the decoder itself.
/// Nothing of a decode outlives the processes: a pipe has no name to leave behind.
/// </summary>
public sealed class AudioFileDecoder : IDisposable
{
    private readonly object _gate = new();
    private DecoderProcess? _standby;

    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How the child is started, given its arguments; tests put stand-ins here.</summary>
    public Func<IReadOnlyList<string>, ProcessStartInfo> ChildStart { get; init; } = DefaultChild;

    /// <summary>
    /// Starts a child that waits for the next file, so that decoding begins the moment it is picked;
    /// worth calling when a file picker opens. Does nothing when one is waiting already, or when the
    /// command line has already started the decode.
    /// </summary>
    public void Prepare()
    {
        if (IsDefaultStart)
        {
            lock (EarlyGate)
            {
                if (_early is { HasExited: false } || _earlyRequest is not null)
                    return;
            }
        }
        lock (_gate)
        {
            if (_standby is { HasExited: false })
                return;
            _standby?.Dispose();
            _standby = StartChild();
        }
    }

    /// <summary>
    /// Starts decoding the file at <paramref name="path"/> and returns at once; poll <see cref="AudioFileRequest.IsDone"/>.
    /// A stream already longer than <paramref name="maxSeconds"/> by its frame count is measured, not decoded.
    /// <paramref name="forAnalysis"/> keeps no clip: the samples pass to one reader as they come, through
    /// <see cref="AudioFileRequest.Arriving"/>.
    /// </summary>
    public AudioFileRequest Request(string path, double maxSeconds = double.PositiveInfinity, bool forAnalysis = false)
    {
        if (IsDefaultStart && TimeLimit == EarlyDecoder.TimeLimit)
        {
            lock (EarlyGate)
            {
                if (_earlyRequest is { } early && early.Matches(path, maxSeconds, forAnalysis))
                {
                    _earlyRequest = null;
                    return early;
                }
            }
        }
        return new AudioFileRequest(this, path, maxSeconds, forAnalysis);
    }

    /// <summary>
    /// A waiting child for decoders with the default start, before any decoder exists: the command
    /// line calls this first thing, so the child boots while the game sets itself up.
    /// </summary>
    public static void PrepareEarly()
    {
        lock (EarlyGate)
        {
            // A request made early has taken the child already.
            if (_early is { HasExited: false } || _earlyRequest is not null)
                return;
            _early?.Dispose();
            _early = DecoderProcess.StartDefault([DecodeChild.Command]);
        }
    }

    /// <summary>
    /// Starts decoding <paramref name="path"/> before any host exists, in the child <see cref="PrepareEarly"/>
    /// started; the first decoder with the default start asked for the same file and limit takes this
    /// request over, so a command's scene finds its song decoding, or decoded, when it asks. Asked
    /// again for the same file and limit, it gives the request already made.
    /// </summary>
    public static AudioFileRequest RequestEarly(string path, double maxSeconds, bool forAnalysis = false)
    {
        lock (EarlyGate)
        {
            var fullPath = System.IO.Path.GetFullPath(path);
            if (_earlyRequest is { } made && made.Matches(fullPath, maxSeconds, forAnalysis))
                return made;
            _earlyRequest?.Dispose();
            // The waiting child hears the request from this thread, at once: the request's own work
            // starts on the thread pool, which this early in a process is still getting going.
            DecoderProcess? asked = null;
            if (_early is { HasExited: false } early)
            {
                _early = null;
                early.Ask(fullPath, maxSeconds);
                asked = early;
            }
            _earlyRequest = new AudioFileRequest(EarlyDecoder, path, maxSeconds, forAnalysis, asked);
            return _earlyRequest;
        }
    }

    private static readonly object EarlyGate = new();
    private static readonly AudioFileDecoder EarlyDecoder = new();
    private static DecoderProcess? _early;
    private static AudioFileRequest? _earlyRequest;

    private bool IsDefaultStart => ChildStart == (Func<IReadOnlyList<string>, ProcessStartInfo>)DefaultChild;

    private DecoderProcess StartChild() =>
        IsDefaultStart ? DecoderProcess.StartDefault([DecodeChild.Command]) : DecoderProcess.Start(ChildStart([DecodeChild.Command]));

    internal DecoderProcess TakeChild()
    {
        lock (_gate)
        {
            var standby = _standby;
            _standby = null;
            if (standby is { HasExited: false })
                return standby;
            standby?.Dispose();
        }
        if (IsDefaultStart)
        {
            lock (EarlyGate)
            {
                var early = _early;
                _early = null;
                if (early is { HasExited: false })
                    return early;
                early?.Dispose();
            }
        }
        return StartChild();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _standby?.Dispose();
            _standby = null;
        }
    }

    /// <summary>
    /// The native decoding child when the build put one beside the game (folder "decoder"), else this
    /// executable again (<see cref="SameExecutable"/>). Both take the same request and give the same answer.
    /// </summary>
    public static ProcessStartInfo DefaultChild(IReadOnlyList<string> arguments)
    {
        if (NativeChildPath() is not { } native)
            return SameExecutable(arguments);
        var start = new ProcessStartInfo(native);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        return start;
    }

    /// <summary>Runs this executable again: the apphost when that is what runs, else "dotnet exec" on the game's assembly.</summary>
    public static ProcessStartInfo SameExecutable(IReadOnlyList<string> arguments)
    {
        var (file, all) = SameExecutableCommand(arguments);
        var start = new ProcessStartInfo(file);
        foreach (var argument in all)
            start.ArgumentList.Add(argument);
        foreach (var (name, value) in ChildEnvironment)
        {
            if (!start.Environment.ContainsKey(name))
                start.Environment[name] = value;
        }
        return start;
    }

    /// <summary>
    /// The native decoding child's path, or null when the build made none. A second runtime's start-up and
    /// compilation cost a few hundred milliseconds of processor time before the first sample; this one
    /// answers in a few. It is looked for beside the game's assembly, where the build copies it.
    /// </summary>
    public static string? NativeChildPath()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "decoder", OperatingSystem.IsWindows() ? "rollbeat-decode.exe" : "rollbeat-decode");
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Set for the decoding child unless already set: the runtime's trace provider costs the child's
    /// start-up several milliseconds, and nobody traces a decode.
    /// </summary>
    internal static readonly KeyValuePair<string, string>[] ChildEnvironment = [new("DOTNET_LTTng", "0")];

    /// <summary>
    /// The program whose hidden decode command the child runs: the one running (the game) unless a host
    /// that carries the game inside it, such as the tests, names the game's assembly. Empty in a game
    /// compiled to native code, which runs itself.
    /// </summary>
    public static string ProgramAssembly { get; set; } = EntryAssemblyFile();

    // Found by name beside the program: an assembly compiled into a native executable has no file.
    private static string EntryAssemblyFile()
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ||
            System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name is not { } name)
            return "";
        var path = Path.Combine(AppContext.BaseDirectory, name + ".dll");
        return File.Exists(path) ? path : "";
    }

    /// <summary>The file to run and its arguments, for <see cref="SameExecutable"/>.</summary>
    internal static (string File, List<string> Arguments) SameExecutableCommand(IReadOnlyList<string> arguments)
    {
        var processPath = Environment.ProcessPath;
        var assembly = ProgramAssembly;
        string file;
        var all = new List<string>(arguments.Count + 2);
        if (processPath is not null && (assembly.Length == 0 || Path.GetFileNameWithoutExtension(processPath) == Path.GetFileNameWithoutExtension(assembly)))
        {
            file = processPath;
        }
        else
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (string.IsNullOrEmpty(host) || !File.Exists(host))
                host = processPath is not null && Path.GetFileNameWithoutExtension(processPath) == "dotnet" ? processPath : "dotnet";
            file = host;
            all.Add("exec");
            all.Add(assembly);
        }
        all.AddRange(arguments);
        return (file, all);
    }
}

/// <summary>
/// A decoding child: its standard error drained (the last line kept for the report), its standard
/// output the answer's stream. On Linux it is spawned directly (see <see cref="SpawnedProcess"/>);
/// elsewhere the runtime's Process class starts it.
/// </summary>
internal sealed class DecoderProcess : IDisposable
{
    private readonly Process? _process;
    private readonly SpawnedProcess? _spawned;
    private string _lastError = "";

    private DecoderProcess(Process process) => _process = process;

    private DecoderProcess(SpawnedProcess spawned) => _spawned = spawned;

    public bool HasExited => _spawned?.HasExited ?? _process!.HasExited;
    public int ExitCode => _spawned?.ExitCode ?? _process!.ExitCode;
    public string LastError => _spawned?.LastError ?? _lastError;
    public Stream Input => _spawned?.Input ?? _process!.StandardInput.BaseStream;
    public Stream Output => _spawned?.Output ?? _process!.StandardOutput.BaseStream;

    /// <summary>
    /// Sends the child its one request: the length limit, then the full path as UTF-8 in base64. A child
    /// that stopped reading has died, and its exit tells how.
    /// </summary>
    public void Ask(string fullPath, double maxSeconds)
    {
        try
        {
            Input.Write(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
                $"{maxSeconds:R}\n{Convert.ToBase64String(Encoding.UTF8.GetBytes(fullPath))}\n")));
            Input.Close();
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The default decoding child (<see cref="AudioFileDecoder.DefaultChild"/>) with <paramref name="arguments"/>;
    /// on Linux without touching the Process class at all, which would cost the caller more than the rest of the start.
    /// </summary>
    public static DecoderProcess StartDefault(IReadOnlyList<string> arguments)
    {
        if (!SpawnedProcess.IsAvailable)
            return Start(AudioFileDecoder.DefaultChild(arguments));
        if (AudioFileDecoder.NativeChildPath() is { } native)
            return new DecoderProcess(SpawnedProcess.Start(native, arguments, environment: null, []));
        var (file, all) = AudioFileDecoder.SameExecutableCommand(arguments);
        return new DecoderProcess(SpawnedProcess.Start(file, all, environment: null, AudioFileDecoder.ChildEnvironment));
    }

    public static DecoderProcess Start(ProcessStartInfo start)
    {
        if (SpawnedProcess.IsAvailable && string.IsNullOrEmpty(start.WorkingDirectory))
        {
            var arguments = new List<string>(start.ArgumentList);
            return new DecoderProcess(SpawnedProcess.Start(start.FileName, arguments, start.Environment, []));
        }
        return StartProcess(start);
    }

    // Apart, so that the spawned path never loads the Process class.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static DecoderProcess StartProcess(ProcessStartInfo start)
    {
        start.UseShellExecute = false;
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var process = new Process { StartInfo = start };
        var child = new DecoderProcess(process);
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
                child._lastError = e.Data.Length > 200 ? e.Data[..200] : e.Data;
        };
        process.Start();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Completes when the child has ended and its error output is read to the end.</summary>
    public Task WaitForExitAsync(CancellationToken token) =>
        _spawned is { } spawned ? spawned.Exited.WaitAsync(token) : _process!.WaitForExitAsync(token);

    /// <summary>Ends the child at once; a read of its answer then comes to the end of the stream.</summary>
    public void Kill()
    {
        if (_spawned is { } spawned)
        {
            spawned.Kill();
            return;
        }
        try
        {
            if (!_process!.HasExited)
                _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It ended on its own in between.
        }
    }

    public void Dispose()
    {
        if (_spawned is { } spawned)
        {
            spawned.Dispose();
            return;
        }
        Kill();
        var process = _process!;
        try
        {
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}

/// <summary>
/// One decode of a local song file, running off the main thread. When <see cref="IsDone"/>, either
/// <see cref="IsError"/> holds with a one-line <see cref="Error"/>, or <see cref="LengthSeconds"/> is known
/// and <see cref="Clip"/> holds the samples (none for a stream refused as too long).
/// </summary>
public sealed class AudioFileRequest : IDisposable
{
    private const string Damaged = "the decoder's answer is damaged";

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _work;

    /// <summary><paramref name="asked"/> is a child already asked for this file and limit, if any.</summary>
    internal AudioFileRequest(AudioFileDecoder decoder, string path, double maxSeconds, bool forAnalysis, DecoderProcess? asked = null)
    {
        Path = path;
        // The child runs in its own folder; it gets the whole path.
        FullPath = System.IO.Path.GetFullPath(path);
        MaxSeconds = maxSeconds;
        IsForAnalysis = forAnalysis;
        _work = Task.Run(() => Run(decoder, asked, FullPath, maxSeconds, _cancel.Token));
    }

    public string Path { get; }
    public bool IsDone => _work.IsCompleted;

    /// <summary>No clip is kept: the samples only pass through <see cref="Arriving"/>.</summary>
    public bool IsForAnalysis { get; }

    internal string FullPath { get; }
    internal double MaxSeconds { get; }

    internal bool Matches(string path, double maxSeconds, bool forAnalysis) =>
        FullPath == System.IO.Path.GetFullPath(path) && MaxSeconds.Equals(maxSeconds) && IsForAnalysis == forAnalysis;

    /// <summary>The file could not be read or decoded: nothing else of the request holds.</summary>
    public bool IsError { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The file is a song, but in a form the game does not play: more than two channels, or a rate past 48 kHz.</summary>
    public bool IsFormUnplayable { get; private set; }

    /// <summary>The decoded song; none after an error, for a stream measured as too long, or for analysis.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>The file's bytes exactly as read.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>
    /// The song's length without the encoder's delay and padding, when the file's tag gives them; the
    /// length limit goes by this. The clip keeps every decoded sample, so it may be a little longer.
    /// </summary>
    public float LengthSeconds { get; private set; } = float.NaN;

    /// <summary>Real seconds from the start of the request to its end.</summary>
    public double Seconds { get; private set; }

    /// <summary>
    /// For analysis: the song's samples as they arrive, from the moment the decoder tells the length; a new
    /// one each time the decoder starts over, which abandons the one before. Samples it reports as in
    /// are checked and final unless the request fails, which abandons it too: whatever read them must
    /// be thrown away. The decode waits for its reader when the ring is full, within the time limit.
    /// </summary>
    public ArrivingSamples? Arriving { get; private set; }

    /// <summary>When the first samples were in hand (UTC), for reports of how soon decoding gets going.</summary>
    public DateTime? FirstSamplesAt { get; private set; }

    /// <summary>Blocks until done; for command-line use and tests, never from a frame.</summary>
    public void WaitForExit() => _work.Wait();

    /// <summary>Stops a decode still running (its child is killed) and lets go of the samples.</summary>
    public void Dispose()
    {
        if (!_cancel.IsCancellationRequested)
            _cancel.Cancel();
        if (!_work.IsCompleted)
            Arriving?.Abandon();
        Clip = null;
        Bytes = null;
    }

    private void Run(AudioFileDecoder decoder, DecoderProcess? asked, string path, double maxSeconds, CancellationToken token)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var outcome = Decode(decoder, asked, path, maxSeconds, token);
            if (outcome is not null)
            {
                IsError = true;
                Error = outcome;
            }
        }
        catch (OperationCanceledException)
        {
            IsError = true;
            Error = "stopped";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException or
                                      System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            IsError = true;
            Error = e.Message.ReplaceLineEndings(" ");
        }
        finally
        {
            Seconds = clock.Elapsed.TotalSeconds;
        }
        if (IsError)
        {
            Arriving?.Abandon();
            Clip = null;
            Bytes = null;
            LengthSeconds = float.NaN;
            Log.Line($"Could not decode {Path}: {Error}");
        }
    }

    // Null on success, else the reason.
    private string? Decode(AudioFileDecoder decoder, DecoderProcess? asked, string path, double maxSeconds, CancellationToken token)
    {
        if (SongFile.WhyNot(path) is { } why)
        {
            asked?.Dispose();
            return why;
        }

        DecoderProcess? child = asked;
        var answered = false;
        try
        {
            if (child is null)
            {
                child = decoder.TakeChild();
                child.Ask(path, maxSeconds);
            }
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
            deadline.CancelAfter(decoder.TimeLimit);
            Answer? answer;
            // A read that waits on a hung child ends when the child is killed.
            using (deadline.Token.Register(child.Kill))
            {
                try
                {
                    answer = Receive(child.Output, deadline.Token);
                }
                catch (DamagedAnswerException)
                {
                    token.ThrowIfCancellationRequested();
                    return Damaged;
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    // The reader of the samples did not keep up within the limit.
                    return $"the decoder did not finish within {decoder.TimeLimit.TotalSeconds:0} s";
                }
            }
            if (answer is not { } end)
            {
                token.ThrowIfCancellationRequested();
                if (deadline.IsCancellationRequested)
                    return $"the decoder did not finish within {decoder.TimeLimit.TotalSeconds:0} s";
                return WhyEnded(child, deadline.Token, decoder.TimeLimit);
            }
            answered = true;
            // This side reads the file too (for the audio copy) once the child is done with its own
            // copy, so the two are not held at once; the two readings are compared by length and
            // checksum, and a file changed in between is a failed decode.
            var bytes = SongFile.ReadBounded(path, DecodeChild.MaxInputBytes);
            if (bytes is null)
                return "the file is too large to be a song";
            return Take(end, bytes);
        }
        finally
        {
            // A child that has given its answer shuts down on its own; nobody needs to wait for that.
            if (answered && child is not null)
                _ = Task.Run(child.Dispose);
            else
                child?.Dispose();
        }
    }

    private static string WhyEnded(DecoderProcess child, CancellationToken deadline, TimeSpan timeLimit)
    {
        try
        {
            child.WaitForExitAsync(deadline).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            return $"the decoder did not finish within {timeLimit.TotalSeconds:0} s";
        }
        return child.ExitCode != 0
            ? $"the decoder failed (exit code {child.ExitCode}{(child.LastError.Length > 0 ? ": " + child.LastError : "")})"
            : "the decoder ended without an answer";
    }

    private readonly record struct Answer(PcmStream.Record End, float[]? Samples);

    private sealed class DamagedAnswerException : Exception;

    // Reads the child's stream to its end record, the pieces straight into the song's array (or, for
    // analysis, onto the ring); none when the stream ends before that record (the child died or was killed).
    private Answer? Receive(Stream input, CancellationToken token)
    {
        Span<byte> head = stackalloc byte[PcmStream.RecordBytes];
        if (!ReadAll(input, head[..PcmStream.Magic.Length]))
            return null;
        if (!head[..PcmStream.Magic.Length].SequenceEqual(PcmStream.Magic))
            throw new DamagedAnswerException();
        PcmFormat? format = null;
        float[]? samples = null;
        StreamedPieces? streamed = null;
        var pieces = new List<(long Offset, long Count)>();
        try
        {
            while (true)
            {
                if (!ReadAll(input, head))
                    return null;
                if (!PcmStream.TryDecode(head, out var record))
                    throw new DamagedAnswerException();
                switch (record.Kind)
                {
                    case PcmStream.Kind.Format:
                        if (format is not null || !Plausible(record.Format))
                            throw new DamagedAnswerException();
                        format = record.Format;
                        var count = record.Format.Frames * record.Format.Channels;
                        if (IsForAnalysis)
                        {
                            Arriving = new ArrivingSamples(record.Format.SampleRate, record.Format.Channels, record.Format.Frames,
                                ArrivingSamples.RingFramesFor(record.Format.Frames), AnalysisBlock);
                            streamed = new StreamedPieces(Arriving);
                        }
                        else if (samples is null || samples.Length != count)
                        {
                            samples = GC.AllocateUninitializedArray<float>((int)count, pinned: true);
                            FreshPages.Populate(samples);
                        }
                        break;
                    case PcmStream.Kind.Samples:
                        // Whole sample frames, inside the song.
                        if (format is not { } known || record.Offset < 0 || record.Count <= 0 ||
                            record.Count > known.Frames * known.Channels - record.Offset ||
                            record.Offset % known.Channels != 0 || record.Count % known.Channels != 0)
                            throw new DamagedAnswerException();
                        if (streamed is not null)
                        {
                            if (!streamed.Take(input, record.Offset, record.Count, token))
                                return null;
                        }
                        else
                        {
                            var span = samples!.AsSpan((int)record.Offset, (int)record.Count);
                            if (!ReadAll(input, MemoryMarshal.AsBytes(span)))
                                return null;
                            if (!AllFinite(span))
                                throw new DamagedAnswerException();
                        }
                        FirstSamplesAt ??= DateTime.UtcNow;
                        pieces.Add((record.Offset, record.Count));
                        break;
                    case PcmStream.Kind.Restart:
                        // What was read of the attempt before may not stand.
                        format = null;
                        pieces.Clear();
                        streamed?.Dispose();
                        streamed = null;
                        Arriving?.Abandon();
                        break;
                    default:
                        if (record.Status == PcmStream.Status.Decoded &&
                            (format != record.Format || !Tiles(pieces, record.Format.Frames * record.Format.Channels)))
                            throw new DamagedAnswerException();
                        return new Answer(record, record.Status == PcmStream.Status.Decoded ? samples : null);
                }
            }
        }
        finally
        {
            streamed?.Dispose();
        }
    }

    /// <summary>
    /// The ring holds a multiple of this many sample frames, so that an analysis reading up to 16 frames
    /// of 1024 at a time never finds them split at the ring's end.
    /// </summary>
    private const int AnalysisBlock = 16 * 1024;

    /// <summary>
    /// The pieces of an answer for analysis: the next one in order is read onto the ring as it comes, in
    /// blocks; one further on is read aside until the pieces before it are in. Pieces may not overlap.
    /// </summary>
    private sealed class StreamedPieces(ArrivingSamples ring) : IDisposable
    {
        private const int BlockFloats = 16 * 1024;
        private readonly SortedList<long, ArraySegment<float>> _aside = [];
        // Arrays of pieces gone onto the ring, for the next pieces read aside: a decoder's pieces are all
        // about one size, and new ones would pile up until a collection.
        private readonly Stack<float[]> _spare = [];
        private float[]? _block = System.Buffers.ArrayPool<float>.Shared.Rent(BlockFloats);
        private long _front;

        public bool Take(Stream input, long offset, long count, CancellationToken token)
        {
            if (offset < _front || Overlaps(offset, count))
                throw new DamagedAnswerException();
            if (offset > _front)
            {
                var array = _spare.TryPeek(out var spare) && spare.Length >= count ? _spare.Pop() : GC.AllocateUninitializedArray<float>((int)count);
                var piece = new ArraySegment<float>(array, 0, (int)count);
                _aside.Add(offset, piece);
                return ReadChecked(input, piece);
            }
            var block = _block!;
            var step = BlockFloats - BlockFloats % ring.Channels;
            for (long at = 0; at < count; at += step)
            {
                var span = block.AsSpan(0, (int)Math.Min(step, count - at));
                if (!ReadChecked(input, span))
                    return false;
                ring.Write(span, token);
            }
            _front += count;
            while (_aside.Count > 0 && _aside.Keys[0] == _front)
            {
                var piece = _aside.Values[0];
                _aside.RemoveAt(0);
                ring.Write(piece, token);
                _front += piece.Count;
                _spare.Push(piece.Array!);
            }
            return true;
        }

        private bool Overlaps(long offset, long count)
        {
            foreach (var (start, piece) in _aside)
            {
                if (start >= offset + count)
                    break;
                if (start + piece.Count > offset)
                    return true;
            }
            return false;
        }

        // Fills the span from the stream, checked.
        private static bool ReadChecked(Stream input, Span<float> span)
        {
            if (!ReadAll(input, MemoryMarshal.AsBytes(span)))
                return false;
            if (!AllFinite(span))
                throw new DamagedAnswerException();
            return true;
        }

        public void Dispose()
        {
            _aside.Clear();
            _spare.Clear();
            if (_block is { } block)
                System.Buffers.ArrayPool<float>.Shared.Return(block);
            _block = null;
        }
    }

    private static bool Plausible(PcmFormat format) =>
        format.IsPlayable && format.Frames > 0 && format.Frames * format.Channels <= Array.MaxLength;

    // The pieces must cover the song exactly once.
    private static bool Tiles(List<(long Offset, long Count)> pieces, long count)
    {
        pieces.Sort(static (a, b) => a.Offset.CompareTo(b.Offset));
        long next = 0;
        foreach (var (offset, length) in pieces)
        {
            if (offset != next)
                return false;
            next += length;
        }
        return next == count;
    }

    private static bool ReadAll(Stream input, Span<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            int read;
            try
            {
                read = input.Read(buffer);
            }
            catch (IOException)
            {
                return false;
            }
            if (read <= 0)
                return false;
            buffer = buffer[read..];
        }
        return true;
    }

    private string? Take(Answer answer, byte[] bytes)
    {
        var end = answer.End;
        if (end.SourceLength != bytes.Length || end.SourceChecksum != PcmStream.Checksum(bytes))
            return "the file changed while it was read";
        if (end.Status == PcmStream.Status.NotAudio)
        {
            // The bytes are here anyway: telling which format they claim to be is a look at their start.
            var format = SongFormats.Recognise(bytes);
            return format == SongFormat.Mp3
                ? $"not an {SongFormats.ListForPlayers} file"
                : $"a damaged {SongFormats.Name(format)} file, or one in a form the game cannot read";
        }
        if (end.Status == PcmStream.Status.Unsupported)
        {
            IsFormUnplayable = true;
            return end.Format.Channels is 1 or 2
                ? string.Create(CultureInfo.InvariantCulture,
                    $"the song's sample rate is {end.Format.SampleRate} Hz; songs of 8000 to 48000 Hz can be used")
                : string.Create(CultureInfo.InvariantCulture,
                    $"the song has {end.Format.Channels} channels; only mono and stereo songs can be used");
        }
        if (end.Status == PcmStream.Status.Unreadable)
            return "the decoder could not read the file";
        // A song refused as too long may claim any length; a decoded one must fit the array it came in.
        if (!end.Format.IsPlayable || end.MusicFrames < 0 || end.MusicFrames > end.Format.Frames ||
            (end.Status == PcmStream.Status.Decoded && !Plausible(end.Format)))
            return Damaged;
        LengthSeconds = (float)end.MusicFrames / end.Format.SampleRate;
        Bytes = bytes;
        if (end.Status == PcmStream.Status.Decoded && answer.Samples is not null)
            Clip = AudioClip.FromSamples(System.IO.Path.GetFileName(Path), answer.Samples!, end.Format.SampleRate, end.Format.Channels);
        return null;
    }

    private static bool AllFinite(ReadOnlySpan<float> samples)
    {
        // A float is finite exactly when its exponent bits are not all ones.
        var bits = MemoryMarshal.Cast<float, uint>(samples);
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var mask = new System.Numerics.Vector<uint>(0x7F80_0000u);
            var bad = System.Numerics.Vector<uint>.Zero;
            for (; i <= bits.Length - System.Numerics.Vector<uint>.Count; i += System.Numerics.Vector<uint>.Count)
                bad |= System.Numerics.Vector.Equals(new System.Numerics.Vector<uint>(bits[i..]) & mask, mask);
            if (bad != System.Numerics.Vector<uint>.Zero)
                return false;
        }
        for (; i < bits.Length; i++)
            if ((bits[i] & 0x7F80_0000u) == 0x7F80_0000u)
                return false;
        return true;
    }
}
