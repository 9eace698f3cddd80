using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Core;

/// <summary>
/// Reads files named from outside (command-line paths, stored settings, resources) safely: only a
/// regular file, after following links, and only up to a size. A pipe would block the read for ever, a
/// device such as /dev/zero would never end it, and a huge file would fill the memory.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Why the path cannot be read as a regular file of at most <paramref name="maxBytes"/>, or null when it can.</summary>
    public static string? Problem(string path, long maxBytes)
    {
        if (Directory.Exists(path)) return "it is a folder, not a file";
        if (!File.Exists(path)) return "it does not exist";
        bool isRegular;
        long size;
        try
        {
            (isRegular, size) = Stat(path);
        }
        catch (IOException e)
        {
            // A loop of symbolic links, or a chain too long to follow.
            return $"its links do not lead to a file ({e.Message})";
        }
        if (!isRegular) return "it is not a regular file";
        if (size > maxBytes) return $"it is larger than {FormatBytes(maxBytes)}";
        return null;
    }

    /// <summary>
    /// The text of a regular file of at most <paramref name="maxBytes"/>; throws <see cref="IOException"/>
    /// naming what is wrong otherwise. The read itself stops at the bound too, should the file grow or be
    /// swapped between the check and the read.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        if (Problem(path, maxBytes) is { } problem) throw new IOException($"'{path}' cannot be read: {problem}.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new IOException($"'{path}' cannot be read: it is larger than {FormatBytes(maxBytes)}.");
            buffer.Write(chunk, 0, n);
        }
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static string FormatBytes(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KiB"
        : $"{bytes} bytes";

    private static (bool IsRegular, long Size) Stat(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            // struct statx: stx_mode is the 16-bit field at byte 28, stx_size the 64-bit one at byte 40.
            var buffer = new byte[StatxBufferBytes];
            if (StatxInto(path, buffer) == 0)
            {
                var mode = BitConverter.ToUInt16(buffer, 28);
                var size = BitConverter.ToInt64(buffer, 40);
                return ((mode & FileTypeMask) == RegularFileType, size);
            }
            // Without statx (very old kernels) fall back to what the file system API tells.
        }
        var info = new FileInfo(path);
        var target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
        if (target is null || !target.Exists) return (false, 0);
        // Elsewhere only folders and devices the file system marks are told apart; the read itself keeps
        // its bound, so a device that slips through still cannot fill the memory.
        return ((target.Attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0, target.Length);
    }

    private const int AtCurrentDirectory = -100;
    private const uint StatxTypeMask = 0x1;
    private const uint StatxSizeMask = 0x200;
    private const int StatxBufferBytes = 256;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;

    private static unsafe int StatxInto(string path, byte[] buffer)
    {
        fixed (byte* b = buffer) return statx(AtCurrentDirectory, path, 0, StatxTypeMask | StatxSizeMask, b);
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string pathname, int flags, uint mask, byte* buffer);
}
