using System.Runtime.InteropServices;

namespace Platform;

/// <summary>What a path names once links are followed.</summary>
public enum FileKindOf
{
    Missing,
    Regular,
    Folder,

    /// <summary>A pipe, a device or a socket: opening or reading one can hang or never end.</summary>
    Special,
}

/// <summary>
/// Tells a plain file from a pipe or a device without opening it. .NET shows neither apart from an
/// empty file, so on Linux this asks the kernel (statx, whose layout is the same on every processor).
/// </summary>
public static unsafe partial class FileKind
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;

    public static FileKindOf Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = stackalloc byte[256];
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
                return FileKindOf.Missing;
            // stx_mode is the 16-bit field at byte 28.
            var mode = *(ushort*)(buffer + 28) & TypeMask;
            return mode switch
            {
                RegularType => FileKindOf.Regular,
                FolderType => FileKindOf.Folder,
                _ => FileKindOf.Special,
            };
        }
        if (Directory.Exists(path))
            return FileKindOf.Folder;
        var info = new FileInfo(path);
        if (!info.Exists)
            return FileKindOf.Missing;
        // Elsewhere a special file shows as one with no length; an empty plain file is refused with it.
        return info.Length > 0 ? FileKindOf.Regular : FileKindOf.Special;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, byte* buffer);
}
