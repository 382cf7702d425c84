using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// A new array's pages are given by the system on first touch, one fault a page, and on this kind of
/// virtual machine that costs about as much as filling them. For a song's samples the faults are taken
/// ahead on a few spare cores while the pipe fills the array, so its reader only copies; Linux does it
/// without writing a byte (MADV_POPULATE_WRITE), so the two never race. Elsewhere nothing happens.
/// </summary>
internal static unsafe class FreshPages
{
    private const int PopulateWrite = 23;
    private const int Slice = 8 << 20;

    /// <summary>Starts faulting in the pages of <paramref name="pinned"/>, a pinned array, and returns at once.</summary>
    public static void Populate(float[] pinned)
    {
        if (!OperatingSystem.IsLinux() || pinned.Length == 0)
            return;
        var start = (nint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(pinned));
        var page = Environment.SystemPageSize;
        var first = (start + page - 1) / page * page;
        var end = (start + (nint)pinned.LongLength * sizeof(float)) / page * page;
        if (end <= first)
            return;
        var slices = (int)((end - first + Slice - 1) / Slice);
        // Keeps the array alive while the faults are taken.
        GC.KeepAlive(pinned);
        _ = Task.Run(() => Parallel.For(0, slices, new ParallelOptions { MaxDegreeOfParallelism = 4 }, s =>
        {
            var from = first + (nint)s * Slice;
            _ = Advise(from, Math.Min(Slice, end - from), PopulateWrite);
            GC.KeepAlive(pinned);
        }));
    }

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern int Advise(nint address, nint length, int advice);
}
