using System.Runtime.InteropServices;

namespace Velotra.Platform;

/// <summary>What a path names, through any symbolic links: .NET's file APIs tell a FIFO or a device from a file by no property.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,

    /// <summary>A FIFO, a socket or a device: opening one may block, and reading one may never end.</summary>
    Special,

    /// <summary>A loop of symbolic links, or a path that cannot be looked at (a folder on the way without search access).</summary>
    Unresolvable,
}

/// <summary>The kind and size of a file, from the kernel (statx, whose layout is the same on every Linux).</summary>
public readonly record struct FileFacts(FileKind Kind, long Size)
{
    private const int AtFdCwd = -100;
    private const uint BasicStats = 0x7ff;
    private const int NoEntry = 2;
    private const int NotAFolder = 20;

    /// <summary>Looks at what <paramref name="path"/> names, following links; never opens it.</summary>
    public static FileFacts Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[256];
            try
            {
                if (statx(AtFdCwd, path, 0, BasicStats, buffer) != 0)
                {
                    int error = Marshal.GetLastPInvokeError();
                    return new FileFacts(error is NoEntry or NotAFolder ? FileKind.Missing : FileKind.Unresolvable, 0);
                }

                int mode = MemoryMarshal.Read<ushort>(buffer.AsSpan(28)) & 0xF000;
                var kind = mode switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Folder,
                    _ => FileKind.Special,
                };
                return new FileFacts(kind, MemoryMarshal.Read<long>(buffer.AsSpan(40)));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A C library older than statx: fall through to what .NET can tell.
            }
        }

        if (Directory.Exists(path))
        {
            return new FileFacts(FileKind.Folder, 0);
        }

        var file = new FileInfo(path);
        return file.Exists ? new FileFacts(FileKind.Regular, file.Length) : new FileFacts(FileKind.Missing, 0);
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
