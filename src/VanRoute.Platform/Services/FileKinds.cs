using System.Runtime.InteropServices;

namespace VanRoute.Platform.Services;

/// <summary>What a path names once symbolic links are followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A FIFO, a device, a socket: opening or reading it may block or never end.</summary>
    Special,
}

/// <summary>
/// Tells regular files from FIFOs and devices before anything opens them (opening a FIFO blocks until a writer
/// comes; a device has no length and may never end). Reads files with a cap that does not trust their length.
/// </summary>
public static partial class FileKinds
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x0001;
    private const int ModeOffsetLinux = 28; // struct statx: stx_mode after mask, blksize, attributes, nlink, uid, gid
    private const int ModeOffsetMac = 4;    // struct stat: st_mode right after the 32-bit st_dev
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;

    /// <summary>The kind of <paramref name="path"/>, following symbolic links (a link to nothing is missing).</summary>
    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (TryUnixMode(path, out var mode))
        {
            return mode switch
            {
                null => FileKind.Missing,
                var m when (m & TypeMask) == TypeRegular => FileKind.Regular,
                var m when (m & TypeMask) == TypeDirectory => FileKind.Directory,
                _ => FileKind.Special,
            };
        }

        // No such thing as a FIFO in a Windows folder; whatever this is falls to the bounded read.
        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        return File.Exists(path) && new FileInfo(path).LinkTarget is null ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The first <paramref name="maxBytes"/> bytes of the file and whether there was more; the file's stated length is
    /// never trusted (a device or a file still growing says something else).
    /// </summary>
    public static (byte[] Bytes, bool TooLarge) ReadCapped(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    return (buffer[..maxBytes], true);
                }

                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }

            var n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0)
            {
                return (buffer[..total], false);
            }

            total += n;
        }
    }

    /// <summary>
    /// The type and permission bits of what <paramref name="path"/> names, null when it names nothing; false when
    /// this system cannot say (then nothing is known).
    /// </summary>
    private static bool TryUnixMode(string path, out int? mode)
    {
        mode = null;
        try
        {
            var buffer = new byte[256];
            if (OperatingSystem.IsLinux())
            {
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
                {
                    mode = BitConverter.ToUInt16(buffer, ModeOffsetLinux);
                }

                return true;
            }

            // The plain stat symbol has the 64-bit inode layout only on Apple silicon.
            if (OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64)
            {
                if (Stat(path, buffer) == 0)
                {
                    mode = BitConverter.ToUInt16(buffer, ModeOffsetMac);
                }

                return true;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // An old C library without statx.
        }

        return false;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] buffer);
}
