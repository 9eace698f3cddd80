using System.Runtime.InteropServices;

namespace Vantor.Base.Utils.BuildConfig;

/// <summary>
/// Tells a regular file from a FIFO, a socket or a device before it is opened: opening a FIFO for
/// reading waits for a writer, forever if none comes, and a device can be read without end.
/// </summary>
internal static class RegularFiles
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;

    /// <summary>
    /// Whether <paramref name="path"/> (links followed) is an existing regular file. On Linux the kernel
    /// is asked for the file's type; on Windows the attributes tell devices apart; elsewhere a file that
    /// exists counts as regular.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        if (OperatingSystem.IsWindows())
        {
            return (File.GetAttributes(path) & (FileAttributes.Device | FileAttributes.Directory)) == 0;
        }

        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        // The statx record's layout is fixed by the kernel's interface for every architecture, unlike the
        // older stat record; 256 bytes is its full size.
        var record = new byte[256];
        if (Statx(AtCurrentDirectory, path, 0, StatxType, record) != 0)
        {
            return false;
        }

        var mode = BitConverter.ToUInt16(record, StatxModeOffset);
        return (mode & FileTypeMask) == RegularFileType;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] record);
}
