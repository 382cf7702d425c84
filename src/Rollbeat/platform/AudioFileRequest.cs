using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform;

/// <summary>
/// Turns local mp3 files into clips without putting the game at risk: the bytes are read here and
/// decoded by a child process of the same executable, which hands the samples back in temporary
/// files. A child that crashes, hangs past <see cref="TimeLimit"/> or hands back anything malformed
/// makes a failed request; the game process never runs the decoder itself.
/// </summary>
public sealed class AudioFileDecoder : IDisposable
{
    public const string TemporaryPrefix = "rollbeat-pcm-";

    private readonly object _gate = new();
    private DecoderProcess? _standby;
    private int _swept;

    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Where the samples come back; RAM-backed /dev/shm when there is one.</summary>
    public string TemporaryDirectory { get; init; } = DefaultTemporaryDirectory();

    /// <summary>How the child is started, given its arguments; tests put stand-ins here.</summary>
    public Func<IReadOnlyList<string>, ProcessStartInfo> ChildStart { get; init; } = SameExecutable;

    /// <summary>
    /// Starts a child that waits for the next file, so that decoding begins the moment it is picked;
    /// worth calling when a file picker opens. Does nothing when one is waiting already.
    /// </summary>
    public void Prepare()
    {
        if (IsDefaultStart)
        {
            lock (EarlyGate)
            {
                if (_early is { HasExited: false })
                    return;
            }
        }
        lock (_gate)
        {
            if (_standby is { HasExited: false })
                return;
            _standby?.Dispose();
            _standby = DecoderProcess.Start(ChildStart([DecodeChild.Command]));
        }
    }

    /// <summary>
    /// Starts decoding the file at <paramref name="path"/> and returns at once; poll <see cref="AudioFileRequest.IsDone"/>.
    /// A stream already longer than <paramref name="maxSeconds"/> by its frame count is measured, not decoded.
    /// </summary>
    public AudioFileRequest Request(string path, double maxSeconds = double.PositiveInfinity)
    {
        if (Interlocked.Exchange(ref _swept, 1) == 0)
            SweepLeftovers(TemporaryDirectory);
        return new AudioFileRequest(this, path, maxSeconds);
    }

    /// <summary>
    /// A waiting child for decoders with the default start, before any decoder exists: the command
    /// line calls this first thing, so the child boots while the game sets itself up.
    /// </summary>
    public static void PrepareEarly()
    {
        lock (EarlyGate)
        {
            if (_early is { HasExited: false })
                return;
            _early?.Dispose();
            _early = DecoderProcess.Start(SameExecutable([DecodeChild.Command]));
        }
    }

    private static readonly object EarlyGate = new();

    private bool IsDefaultStart => ChildStart == (Func<IReadOnlyList<string>, ProcessStartInfo>)SameExecutable;
    private static DecoderProcess? _early;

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
        return DecoderProcess.Start(ChildStart([DecodeChild.Command]));
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _standby?.Dispose();
            _standby = null;
        }
    }

    /// <summary>Runs this executable again: the apphost when that is what runs, else "dotnet exec" on the game's assembly.</summary>
    public static ProcessStartInfo SameExecutable(IReadOnlyList<string> arguments)
    {
        var processPath = Environment.ProcessPath;
        var assembly = typeof(AudioFileDecoder).Assembly.Location;
        ProcessStartInfo start;
        if (processPath is not null && Path.GetFileNameWithoutExtension(processPath) == Path.GetFileNameWithoutExtension(assembly))
        {
            start = new ProcessStartInfo(processPath);
        }
        else
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (string.IsNullOrEmpty(host) || !File.Exists(host))
                host = processPath is not null && Path.GetFileNameWithoutExtension(processPath) == "dotnet" ? processPath : "dotnet";
            start = new ProcessStartInfo(host);
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(assembly);
        }
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        return start;
    }

    private static string DefaultTemporaryDirectory()
    {
        const string shm = "/dev/shm";
        return OperatingSystem.IsLinux() && Directory.Exists(shm) ? shm : Path.GetTempPath();
    }

    // A game killed while a child decoded leaves its sample files behind; remove those of dead processes.
    private static void SweepLeftovers(string directory)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(directory, TemporaryPrefix + "*"))
            {
                var name = Path.GetFileName(file).AsSpan(TemporaryPrefix.Length);
                var dash = name.IndexOf('-');
                if (dash <= 0 || !int.TryParse(name[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ||
                    IsRunning(pid))
                    continue;
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not tidy {directory}: {e.Message}");
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}

/// <summary>
/// A decoding child: its standard error drained (the last line kept for the report), its standard
/// output read for the two things it says, the song's length and "done".
/// </summary>
internal sealed class DecoderProcess : IDisposable
{
    private readonly Process _process;
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string _lastError = "";

    private DecoderProcess(Process process) => _process = process;

    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;
    public string LastError => _lastError;
    public Stream Input => _process.StandardInput.BaseStream;

    /// <summary>Completes when the child has said its answer is written.</summary>
    public Task Done => _done.Task;

    /// <summary>Hears the length the child announces while it decodes.</summary>
    public Action<PcmFormat>? LengthKnown { get; set; }

    public static DecoderProcess Start(ProcessStartInfo start)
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
        process.OutputDataReceived += (_, e) => child.Heard(e.Data);
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return child;
    }

    public Task WaitForExitAsync(CancellationToken token) => _process.WaitForExitAsync(token);

    private void Heard(string? line)
    {
        if (line is null)
            return;
        if (line == DecodeChild.DoneLine)
        {
            _done.TrySetResult();
            return;
        }
        var parts = line.Split(' ');
        if (parts.Length == 4 && parts[0] == DecodeChild.LengthLine &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rate) &&
            int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var channels) &&
            long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
            LengthKnown?.Invoke(new PcmFormat(rate, channels, frames));
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // It ended on its own in between.
        }
        _process.Dispose();
    }
}

/// <summary>
/// One decode of a local mp3 file, running off the main thread. When <see cref="IsDone"/>, either
/// <see cref="IsError"/> holds with a one-line <see cref="Error"/>, or <see cref="LengthSeconds"/> is known
/// and <see cref="Clip"/> holds the samples (none for a stream refused as too long).
/// </summary>
public sealed class AudioFileRequest : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _work;
    private (PcmFormat Format, float[] Samples, Task Touched)? _room;

    internal AudioFileRequest(AudioFileDecoder decoder, string path, double maxSeconds)
    {
        Path = path;
        // The child runs in its own folder; it gets the whole path.
        var fullPath = System.IO.Path.GetFullPath(path);
        _work = Task.Run(() => Run(decoder, fullPath, maxSeconds, _cancel.Token));
    }

    public string Path { get; }
    public bool IsDone => _work.IsCompleted;

    /// <summary>The file could not be read or decoded: nothing else of the request holds.</summary>
    public bool IsError { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The decoded song; none after an error or for a stream measured as too long.</summary>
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

    /// <summary>Blocks until done; for command-line use and tests, never from a frame.</summary>
    public void WaitForExit() => _work.Wait();

    /// <summary>Stops a decode still running (its child is killed) and lets go of the samples.</summary>
    public void Dispose()
    {
        if (!_cancel.IsCancellationRequested)
            _cancel.Cancel();
        Clip = null;
        Bytes = null;
    }

    private void Run(AudioFileDecoder decoder, string path, double maxSeconds, CancellationToken token)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var outcome = Decode(decoder, path, maxSeconds, token);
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
            Clip = null;
            Bytes = null;
            LengthSeconds = float.NaN;
            Log.Line($"Could not decode {Path}: {Error}");
        }
    }

    // Null on success, else the reason.
    private string? Decode(AudioFileDecoder decoder, string path, double maxSeconds, CancellationToken token)
    {
        if (SongFile.WhyNot(path) is { } why)
            return why;

        var basePath = System.IO.Path.Combine(decoder.TemporaryDirectory,
            string.Create(CultureInfo.InvariantCulture, $"{AudioFileDecoder.TemporaryPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}"));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        new FileStream(basePath, options).Dispose();
        DecoderProcess? child = null;
        var finished = false;
        try
        {
            child = decoder.TakeChild();
            child.LengthKnown = MakeRoom;
            var failure = RunChild(decoder, child, path, basePath, maxSeconds, out var bytes, token);
            finished = failure is null;
            return failure ?? ReadAnswer(basePath, bytes!, token);
        }
        finally
        {
            // A child that has given its answer shuts down on its own; nobody needs to wait for that.
            if (finished && child is not null)
                _ = Task.Run(child.Dispose);
            else
                child?.Dispose();
            RemoveAnswer(basePath);
        }
    }

    // The child reads the file itself while this side reads it too (for the audio copy); the two
    // readings are compared by length and checksum, so a file changed in between is a failed decode.
    private static string? RunChild(AudioFileDecoder decoder, DecoderProcess child, string path, string basePath, double maxSeconds,
        out byte[]? bytes, CancellationToken token)
    {
        bytes = null;
        try
        {
            var request = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
                $"{basePath}\n{maxSeconds:R}\n{Convert.ToBase64String(Encoding.UTF8.GetBytes(path))}\n"));
            child.Input.Write(request);
            child.Input.Close();
        }
        catch (IOException)
        {
            // The child stopped reading: it died, and its exit tells how.
        }
        bytes = SongFile.ReadBounded(path, DecodeChild.MaxInputBytes);
        if (bytes is null)
            return "the file is too large to be a song";
        var checksum = PcmManifest.Checksum(bytes);

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(decoder.TimeLimit);
        try
        {
            // "done" comes before the child has shut down; its exit only matters when it never comes.
            var exited = child.WaitForExitAsync(deadline.Token);
            Task.WhenAny(child.Done, exited).GetAwaiter().GetResult().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            token.ThrowIfCancellationRequested();
            return $"the decoder did not finish within {decoder.TimeLimit.TotalSeconds:0} s";
        }
        if (!child.Done.IsCompleted)
        {
            return child.ExitCode != 0
                ? $"the decoder failed (exit code {child.ExitCode}{(child.LastError.Length > 0 ? ": " + child.LastError : "")})"
                : "the decoder ended without an answer";
        }
        if (!PcmManifest.TryReadSource(basePath, out var length, out var theirs))
            return "the decoder's answer is damaged";
        if (length != bytes.Length || theirs != checksum)
            return "the file changed while it was read";
        return null;
    }

    // The song's length arrives while the child still decodes: the array for it is made and its pages
    // touched now, on spare cores, instead of during the copy afterwards. A new array's first touch
    // costs about as much as the copy itself.
    private void MakeRoom(PcmFormat format)
    {
        var count = format.Frames * format.Channels;
        if (format.Channels is < 1 or > 2 || count <= 0 || count > Array.MaxLength || _room is not null)
            return;
        var samples = GC.AllocateUninitializedArray<float>((int)count);
        _room = (format, samples, Task.Run(() => TouchPages(samples)));
    }

    private static void TouchPages(float[] samples)
    {
        const int floatsPerPage = 1024;
        const int slice = 1 << 20;
        var slices = (samples.Length + slice - 1) / slice;
        Parallel.For(0, slices, new ParallelOptions { MaxDegreeOfParallelism = 4 }, s =>
        {
            var end = Math.Min(samples.Length, (s + 1) * slice);
            for (var i = s * slice; i < end; i += floatsPerPage)
                samples[i] = 0f;
        });
    }

    private string? ReadAnswer(string basePath, byte[] bytes, CancellationToken token)
    {
        var manifest = File.ReadAllBytes(basePath);
        if (!PcmManifest.TryDecode(manifest, out var status, out var format, out var musicFrames, out var pieces))
            return "the decoder's answer is damaged";
        if (status == PcmManifest.Status.NotAudio)
            return "not an mp3 file";
        if (status == PcmManifest.Status.Unreadable)
            return "the decoder could not read the file";
        if (format.SampleRate is < 8000 or > 48000 || format.Channels is < 1 or > 2 || format.Frames <= 0 ||
            format.Frames * format.Channels > Array.MaxLength || musicFrames < 0 || musicFrames > format.Frames)
            return "the decoder's answer is damaged";
        if (status == PcmManifest.Status.TooLong)
        {
            if (pieces.Length != 0)
                return "the decoder's answer is damaged";
            LengthSeconds = (float)musicFrames / format.SampleRate;
            Bytes = bytes;
            return null;
        }

        var count = format.Frames * format.Channels;
        if (!PiecesTile(pieces, count))
            return "the decoder's answer is damaged";
        float[] samples;
        if (_room is { } room && room.Format == format)
        {
            room.Touched.Wait(token);
            samples = room.Samples;
        }
        else
        {
            samples = GC.AllocateUninitializedArray<float>((int)count);
        }
        _room = null;
        if (!ReadPieces(basePath, pieces, samples, token))
            return "the decoder's answer is damaged";
        Clip = AudioClip.FromSamples(System.IO.Path.GetFileName(Path), samples, format.SampleRate, format.Channels);
        LengthSeconds = (float)musicFrames / format.SampleRate;
        Bytes = bytes;
        return null;
    }

    // The pieces must cover the song exactly once, each from a file the child was meant to write.
    private static bool PiecesTile(PcmManifest.Piece[] pieces, long count)
    {
        Array.Sort(pieces, static (a, b) => a.Destination.CompareTo(b.Destination));
        long next = 0;
        foreach (var piece in pieces)
        {
            if (piece.Worker is < 0 or >= PcmManifest.MaxWorkers || piece.Count <= 0 || piece.FileOffset < 0 ||
                piece.FileOffset % sizeof(float) != 0 || piece.Destination != next)
                return false;
            next += piece.Count;
        }
        return next == count;
    }

    // Read piece by piece on several cores (the copy out of the page cache and the first touch of the
    // new array are most of the cost) and check that every sample is a number.
    private static bool ReadPieces(string basePath, PcmManifest.Piece[] pieces, float[] samples, CancellationToken token)
    {
        var files = new Microsoft.Win32.SafeHandles.SafeFileHandle?[PcmManifest.MaxWorkers];
        try
        {
            foreach (var piece in pieces)
            {
                if (files[piece.Worker] is not null)
                    continue;
                var path = PcmManifest.PiecePath(basePath, piece.Worker);
                if (!File.Exists(path))
                    return false;
                files[piece.Worker] = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
                // Gone from the directory at once; the memory goes when the handle closes.
                File.Delete(path);
            }
            var whole = true;
            Parallel.ForEach(pieces, new ParallelOptions { CancellationToken = token }, (piece, loop) =>
            {
                var span = samples.AsSpan((int)piece.Destination, (int)piece.Count);
                var bytes = MemoryMarshal.AsBytes(span);
                var offset = piece.FileOffset;
                var file = files[piece.Worker]!;
                while (bytes.Length > 0)
                {
                    var read = RandomAccess.Read(file, bytes, offset);
                    if (read <= 0)
                    {
                        whole = false;
                        loop.Stop();
                        return;
                    }
                    bytes = bytes[read..];
                    offset += read;
                }
                if (!AllFinite(span))
                {
                    whole = false;
                    loop.Stop();
                }
            });
            return whole;
        }
        finally
        {
            // Handing a song's worth of pages back takes a while; nobody needs to wait for it.
            var open = files;
            _ = Task.Run(() =>
            {
                foreach (var file in open)
                    file?.Dispose();
            });
        }
    }

    private static void RemoveAnswer(string basePath)
    {
        try
        {
            File.Delete(basePath);
            var directory = System.IO.Path.GetDirectoryName(basePath)!;
            foreach (var piece in Directory.EnumerateFiles(directory, System.IO.Path.GetFileName(basePath) + ".*"))
                File.Delete(piece);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not remove {basePath}: {e.Message}");
        }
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
