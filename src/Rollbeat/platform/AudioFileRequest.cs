using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Turns local mp3 files into clips without putting the game at risk: the bytes are read here and
/// decoded by a child process of the same executable, which hands the samples back in a temporary
/// file. A child that crashes, hangs past <see cref="TimeLimit"/> or hands back anything malformed
/// makes a failed request; the game process never runs the decoder itself.
/// </summary>
public sealed class AudioFileDecoder
{
    public const string TemporaryPrefix = "rollbeat-pcm-";

    private int _swept;

    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Where the samples come back; RAM-backed /dev/shm when there is one.</summary>
    public string TemporaryDirectory { get; init; } = DefaultTemporaryDirectory();

    /// <summary>How the child is started, given its arguments; tests put stand-ins here.</summary>
    public Func<IReadOnlyList<string>, ProcessStartInfo> ChildStart { get; init; } = SameExecutable;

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

    // A game killed while a child decoded leaves its sample file behind; remove those of dead processes.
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
/// One decode of a local mp3 file, running off the main thread. When <see cref="IsDone"/>, either
/// <see cref="IsError"/> holds with a one-line <see cref="Error"/>, or <see cref="LengthSeconds"/> is known
/// and <see cref="Clip"/> holds the samples (none for a stream refused as too long).
/// </summary>
public sealed class AudioFileRequest : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _work;

    internal AudioFileRequest(AudioFileDecoder decoder, string path, double maxSeconds)
    {
        Path = path;
        _work = Task.Run(() => Run(decoder, path, maxSeconds, _cancel.Token));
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
            Log.Line($"Could not decode {Path}: {Error}");
        }
    }

    // Null on success, else the reason.
    private string? Decode(AudioFileDecoder decoder, string path, double maxSeconds, CancellationToken token)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            return "no such file";
        if (info.Length == 0)
            return "the file is empty";
        if (info.Length > DecodeChild.MaxInputBytes)
            return "the file is too large to be a song";
        var bytes = File.ReadAllBytes(path);

        var output = System.IO.Path.Combine(decoder.TemporaryDirectory,
            string.Create(CultureInfo.InvariantCulture, $"{AudioFileDecoder.TemporaryPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}.f32"));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        new FileStream(output, options).Dispose();
        try
        {
            var failure = RunChild(decoder, bytes, output, maxSeconds, token);
            if (failure is not null)
                return failure;
            return ReadResult(output, bytes, token);
        }
        finally
        {
            try
            {
                File.Delete(output);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line($"Could not remove {output}: {e.Message}");
            }
        }
    }

    private static string? RunChild(AudioFileDecoder decoder, byte[] bytes, string output, double maxSeconds, CancellationToken token)
    {
        var start = decoder.ChildStart(
            [DecodeChild.Command, output, maxSeconds.ToString("R", CultureInfo.InvariantCulture)]);
        start.UseShellExecute = false;
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var child = new Process { StartInfo = start };
        var lastError = "";
        child.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
                lastError = e.Data.Length > 200 ? e.Data[..200] : e.Data;
        };
        child.OutputDataReceived += (_, _) => { };
        child.Start();
        try
        {
            child.BeginErrorReadLine();
            child.BeginOutputReadLine();
            try
            {
                child.StandardInput.BaseStream.Write(bytes);
                child.StandardInput.Close();
            }
            catch (IOException)
            {
                // The child stopped reading: it died, and its exit tells how.
            }

            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
            deadline.CancelAfter(decoder.TimeLimit);
            try
            {
                child.WaitForExitAsync(deadline.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                token.ThrowIfCancellationRequested();
                return $"the decoder did not finish within {decoder.TimeLimit.TotalSeconds:0} s";
            }
            child.WaitForExit();
            if (child.ExitCode != 0)
                return $"the decoder failed (exit code {child.ExitCode}{(lastError.Length > 0 ? ": " + lastError : "")})";
            return null;
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }
    }

    private string? ReadResult(string output, byte[] bytes, CancellationToken token)
    {
        using var file = File.OpenHandle(output, FileMode.Open, FileAccess.Read);
        var length = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[PcmFile.HeaderBytes];
        if (length < PcmFile.HeaderBytes || RandomAccess.Read(file, header, 0) != PcmFile.HeaderBytes ||
            !PcmFile.TryReadHeader(header, out var status, out var format))
            return "the decoder's answer is damaged";
        if (status == PcmFile.Status.NotAudio)
            return "not an mp3 file";
        if (format.SampleRate is < 8000 or > 48000 || format.Channels is < 1 or > 2 || format.Frames <= 0 ||
            format.Frames * format.Channels > Array.MaxLength)
            return "the decoder's answer is damaged";
        if (status == PcmFile.Status.TooLong)
        {
            if (length != PcmFile.HeaderBytes)
                return "the decoder's answer is damaged";
            LengthSeconds = (float)format.Frames / format.SampleRate;
            Bytes = bytes;
            return null;
        }
        var count = format.Frames * format.Channels;
        if (length != PcmFile.HeaderBytes + count * sizeof(float))
            return "the decoder's answer is damaged";

        var samples = GC.AllocateUninitializedArray<float>((int)count);
        if (!ReadSamples(file, samples, token))
            return "the decoder's answer is damaged";
        var name = System.IO.Path.GetFileName(Path);
        Clip = AudioClip.FromSamples(name, samples, format.SampleRate, format.Channels);
        LengthSeconds = Clip.LengthSeconds;
        Bytes = bytes;
        return null;
    }

    // Read in slices on several cores (the copy out of the page cache is most of the cost) and check
    // that every sample is a number: a decoder gone wrong may write anything.
    private static bool ReadSamples(Microsoft.Win32.SafeHandles.SafeFileHandle file, float[] samples, CancellationToken token)
    {
        const int sliceFloats = 1 << 21;
        var slices = (samples.Length + sliceFloats - 1) / sliceFloats;
        var allFinite = true;
        Parallel.For(0, slices, new ParallelOptions { CancellationToken = token }, (slice, loop) =>
        {
            var from = slice * sliceFloats;
            var span = samples.AsSpan(from, Math.Min(sliceFloats, samples.Length - from));
            var bytes = MemoryMarshal.AsBytes(span);
            var offset = PcmFile.HeaderBytes + (long)from * sizeof(float);
            while (bytes.Length > 0)
            {
                var read = RandomAccess.Read(file, bytes, offset);
                if (read <= 0)
                {
                    allFinite = false;
                    loop.Stop();
                    return;
                }
                bytes = bytes[read..];
                offset += read;
            }
            if (!AllFinite(span))
            {
                allFinite = false;
                loop.Stop();
            }
        });
        return allFinite;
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
            {
                var exponent = new System.Numerics.Vector<uint>(bits[i..]) & mask;
                bad |= System.Numerics.Vector.Equals(exponent, mask);
            }
            if (bad != System.Numerics.Vector<uint>.Zero)
                return false;
        }
        for (; i < bits.Length; i++)
            if ((bits[i] & 0x7F80_0000u) == 0x7F80_0000u)
                return false;
        return true;
    }
}
