/*
 * Runs a command as a Linux child process through libc calls. Start builds native argument and
 * environment arrays, opens three pipes, spawns the child and starts two background threads: Reap
 * waits for the child and records its exit code, while DrainErrors reads its standard error and
 * keeps the last line that is not blank. Each thread completes one task source, and Exited joins
 * the two. The caller writes Input and reads Output itself, and ends with Dispose, which kills the
 * group, waits for both threads and then closes those streams.
 */
using System.ComponentModel;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>
/// A child process started with posix_spawn, its standard input, output and error on pipes. On Linux
/// this starts a decoding child in well under a millisecond of the caller's time, where the runtime's
/// Process class first spends tens of milliseconds compiling and loading itself; a command that starts
/// its child first thing gets the child's start-up going that much sooner.
/// The child leads a process group of its own, so a kill ends whatever it started too.
/// </summary>
internal sealed unsafe partial class SpawnedProcess : IDisposable
{
    /// <summary>
    /// Set on both ends of each pipe, so they close when the child's program starts; only the
    /// copies made onto descriptors 0, 1 and 2 stay. Otherwise the child would hold a writing end
    /// of its own input and never see that input end.
    /// </summary>
    private const int CloseOnExec = 0x80000;
    private const short SetProcessGroup = 0x02;
    private const short SetSignalDefaults = 0x04;
    private const short SetSignalMask = 0x08;
    private const int KillSignal = 9;
    private const int Interrupted = 4;

    // glibc's posix_spawnattr_t is 336 bytes and posix_spawn_file_actions_t 80; room to spare.
    private const int AttributeBytes = 1024;
    /// <summary>
    /// The size of glibc's sigset_t: 1024 bits.
    /// </summary>
    private const int SignalSetBytes = 128;

    /// <summary>
    /// Also the number of the child's process group, because Start asks for group 0.
    /// </summary>
    private readonly int _pid;
    private readonly TaskCompletionSource _reaped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errorRead = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Stays -1 if the wait fails. Reap writes it before completing _reaped, so whoever sees
    /// HasExited true also sees the final value.
    /// </summary>
    private int _exitCode = -1;
    /// <summary>
    /// Volatile because the error thread writes it while callers on other threads may read it.
    /// </summary>
    private volatile string _lastError = "";

    private SpawnedProcess(int pid, FileStream input, FileStream output)
    {
        _pid = pid;
        Input = input;
        Output = output;
    }

    public static bool IsAvailable => OperatingSystem.IsLinux();

    public Stream Input { get; }
    public Stream Output { get; }
    /// <summary>
    /// Can be true while error output is still being read; LastError is final only once Exited
    /// completes.
    /// </summary>
    public bool HasExited => _reaped.Task.IsCompleted;
    public int ExitCode => HasExited ? _exitCode : throw new InvalidOperationException("The child has not ended.");
    public string LastError => _lastError;

    /// <summary>Completes when the child has ended and its error output is read to the end.</summary>
    public Task Exited => Task.WhenAll(_reaped.Task, _errorRead.Task);

    /// <summary>
    /// Starts <paramref name="file"/> (a name without a slash is looked up on the PATH) with
    /// <paramref name="arguments"/>, in this process's folder, with <paramref name="environment"/>, or
    /// when none this process's own; each of <paramref name="additions"/> is set unless already there.
    /// </summary>
    public static SpawnedProcess Start(string file, IReadOnlyList<string> arguments, IEnumerable<KeyValuePair<string, string?>>? environment,
        IReadOnlyList<KeyValuePair<string, string>> additions)
    {
        // By convention argv[0] is the program itself, so the file goes ahead of the arguments.
        var argumentList = new List<string>(arguments.Count + 1) { file };
        argumentList.AddRange(arguments);
        var variables = new List<string>();
        if (environment is null)
        {
            foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
                variables.Add(entry.Key + "=" + entry.Value);
        }
        else
        {
            foreach (var (name, value) in environment)
            {
                // A null value leaves the variable out, and an addition of that name then still
                // applies.
                if (value is not null)
                    variables.Add(name + "=" + value);
            }
        }
        foreach (var (name, value) in additions)
        {
            // With the equals sign in the prefix, "LANG=" matches "LANG=C" but not "LANGUAGE=en".
            // A variable set to nothing counts as there already, and of two additions with one
            // name the first wins.
            var prefix = name + "=";
            if (!variables.Exists(v => v.StartsWith(prefix, StringComparison.Ordinal)))
                variables.Add(prefix + value);
        }

        var pipes = stackalloc int[6];
        for (var p = 0; p < 3; p++)
        {
            if (Pipe(pipes + 2 * p, CloseOnExec) != 0)
            {
                // Pipes made before the failing one are closed again: if the third fails (p = 2),
                // that is descriptors 0 to 3 of the array.
                var error = Marshal.GetLastPInvokeError();
                for (var q = 0; q < 2 * p; q++)
                    _ = Close(pipes[q]);
                throw new Win32Exception(error);
            }
        }
        // Child's ends: input's reading end, output's and error's writing ends.
        int inputRead = pipes[0], inputWrite = pipes[1], outputRead = pipes[2], outputWrite = pipes[3], errorRead = pipes[4], errorWrite = pipes[5];

        var argv = NativeStrings(argumentList);
        var envp = NativeStrings(variables);
        var path = NativeString(file);
        var actions = (byte*)NativeMemory.AllocZeroed(AttributeBytes);
        var attributes = (byte*)NativeMemory.AllocZeroed(AttributeBytes);
        var signals = (byte*)NativeMemory.AllocZeroed(SignalSetBytes);
        int pid;
        int result;
        try
        {
            _ = FileActionsInit(actions);
            // These calls only record the copying; it happens in the child, before its program
            // starts.
            _ = FileActionsDup(actions, inputRead, 0);
            _ = FileActionsDup(actions, outputWrite, 1);
            _ = FileActionsDup(actions, errorWrite, 2);
            _ = AttributesInit(attributes);
            // The runtime ignores SIGPIPE and may block signals on this thread; the child starts with none of that.
            _ = SignalsEmpty(signals);
            // The call copies the set, so the same buffer can be refilled for the defaults below.
            _ = AttributesSetMask(attributes, signals);
            _ = SignalsFill(signals);
            _ = AttributesSetDefaults(attributes, signals);
            _ = AttributesSetGroup(attributes, 0);
            // The mask, defaults and group set above take effect only when their flags are given
            // here.
            _ = AttributesSetFlags(attributes, SetProcessGroup | SetSignalDefaults | SetSignalMask);
            result = file.Contains('/')
                ? Spawn(&pid, path, actions, attributes, argv, envp)
                : SpawnOnPath(&pid, path, actions, attributes, argv, envp);
            _ = FileActionsDestroy(actions);
            _ = AttributesDestroy(attributes);
        }
        finally
        {
            NativeMemory.Free(signals);
            NativeMemory.Free(attributes);
            NativeMemory.Free(actions);
            NativeMemory.Free(path);
            FreeStrings(argv, argumentList.Count);
            FreeStrings(envp, variables.Count);
            // The child has its own copies by now. Keeping the writing ends open here would stop
            // Output and the error reader from ever reaching the end.
            _ = Close(inputRead);
            _ = Close(outputWrite);
            _ = Close(errorWrite);
        }
        // posix_spawn returns the error number itself. No stream owns this side's three ends yet,
        // so they are closed by hand.
        if (result != 0)
        {
            _ = Close(inputWrite);
            _ = Close(outputRead);
            _ = Close(errorRead);
            throw new Win32Exception(result, $"cannot start {file}");
        }

        // A buffer size of 1 turns FileStream's buffering off, so a write reaches the pipe without
        // a flush.
        var child = new SpawnedProcess(pid,
            new FileStream(new SafeFileHandle(inputWrite, ownsHandle: true), FileAccess.Write, 1),
            new FileStream(new SafeFileHandle(outputRead, ownsHandle: true), FileAccess.Read, 1));
        // Both threads block for as long as the child lives, so they are kept off the thread pool.
        // Errors need constant reading, or a child that fills that pipe would stall.
        new Thread(child.Reap) { IsBackground = true, Name = "child wait" }.Start();
        new Thread(() => child.DrainErrors(errorRead)) { IsBackground = true, Name = "child errors" }.Start();
        return child;
    }

    /// <summary>Ends the child and everything it started, at once.</summary>
    public void Kill()
    {
        // A negative number signals the whole group. Once the child is reaped the system may reuse
        // its number, so nothing is sent then.
        if (!HasExited)
            _ = SendSignal(-_pid, KillSignal);
    }

    /// <summary>
    /// Killing comes first, or the wait would last until the child ended by itself. The wait blocks
    /// the calling thread.
    /// </summary>
    public void Dispose()
    {
        Kill();
        Exited.Wait();
        Input.Dispose();
        Output.Dispose();
    }

    /// <summary>
    /// A status of 0x0300 gives exit code 3; a child ended by signal 9 gives 137. A wait
    /// interrupted by a signal is repeated.
    /// </summary>
    private void Reap()
    {
        int status;
        int pid;
        while ((pid = WaitPid(_pid, &status, 0)) < 0 && Marshal.GetLastPInvokeError() == Interrupted)
        {
        }
        // As the runtime reports it: the exit status, or 128 and the signal that ended it.
        if (pid == _pid)
            _exitCode = (status & 0x7F) == 0 ? (status >> 8) & 0xFF : 128 + (status & 0x7F);
        // Completed even when the wait failed, so nobody waiting on Exited hangs.
        _reaped.SetResult();
    }

    /// <summary>
    /// Owns the descriptor and closes it at the end. Reading ends when every process holding the
    /// writing end has closed it.
    /// </summary>
    private void DrainErrors(int descriptor)
    {
        try
        {
            using var errors = new StreamReader(new FileStream(new SafeFileHandle(descriptor, ownsHandle: true), FileAccess.Read, 1),
                Encoding.UTF8);
            while (errors.ReadLine() is { } line)
            {
                // Blank lines are skipped so that a trailing one does not replace the message; a
                // line of 250 characters keeps its first 200.
                if (!string.IsNullOrWhiteSpace(line))
                    _lastError = line.Length > 200 ? line[..200] : line;
            }
        }
        catch (IOException)
        {
        }
        finally
        {
            // Runs after a failed read too, since Dispose would otherwise wait forever.
            _errorRead.SetResult();
        }
    }

    /// <summary>
    /// Gives UTF-8 with a closing zero byte, so "é" takes three bytes. The caller frees it.
    /// </summary>
    private static byte* NativeString(string text)
    {
        var count = Encoding.UTF8.GetByteCount(text);
        var bytes = (byte*)NativeMemory.Alloc((nuint)count + 1);
        Encoding.UTF8.GetBytes(text, new Span<byte>(bytes, count));
        bytes[count] = 0;
        return bytes;
    }

    /// <summary>
    /// The array ends with a null pointer, which is how C finds its length: two texts take three
    /// slots.
    /// </summary>
    private static byte** NativeStrings(List<string> texts)
    {
        var array = (byte**)NativeMemory.Alloc((nuint)(texts.Count + 1), (nuint)sizeof(byte*));
        for (var i = 0; i < texts.Count; i++)
            array[i] = NativeString(texts[i]);
        array[texts.Count] = null;
        return array;
    }

    /// <summary>
    /// The count must be the number of texts the array was made from.
    /// </summary>
    private static void FreeStrings(byte** array, int count)
    {
        for (var i = 0; i < count; i++)
            NativeMemory.Free(array[i]);
        NativeMemory.Free(array);
    }

    [LibraryImport("libc", EntryPoint = "pipe2", SetLastError = true)]
    private static partial int Pipe(int* descriptors, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);

    [LibraryImport("libc", EntryPoint = "posix_spawn")]
    private static partial int Spawn(int* pid, byte* path, byte* actions, byte* attributes, byte** argv, byte** envp);

    [LibraryImport("libc", EntryPoint = "posix_spawnp")]
    private static partial int SpawnOnPath(int* pid, byte* file, byte* actions, byte* attributes, byte** argv, byte** envp);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_init")]
    private static partial int FileActionsInit(byte* actions);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_adddup2")]
    private static partial int FileActionsDup(byte* actions, int descriptor, int target);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_destroy")]
    private static partial int FileActionsDestroy(byte* actions);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_init")]
    private static partial int AttributesInit(byte* attributes);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_destroy")]
    private static partial int AttributesDestroy(byte* attributes);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_setflags")]
    private static partial int AttributesSetFlags(byte* attributes, short flags);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_setpgroup")]
    private static partial int AttributesSetGroup(byte* attributes, int group);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_setsigmask")]
    private static partial int AttributesSetMask(byte* attributes, byte* signals);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_setsigdefault")]
    private static partial int AttributesSetDefaults(byte* attributes, byte* signals);

    [LibraryImport("libc", EntryPoint = "sigemptyset")]
    private static partial int SignalsEmpty(byte* signals);

    [LibraryImport("libc", EntryPoint = "sigfillset")]
    private static partial int SignalsFill(byte* signals);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    /// <summary>
    /// Reap needs the saved error number to tell an interrupted wait from a failed one.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "waitpid", SetLastError = true)]
    private static partial int WaitPid(int pid, int* status, int options);
}
