using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vantor.Base.Utils.BuildConfig;

/// <summary>What was wrong with a project file, for a message that names the real cause.</summary>
internal enum ProjectFileProblem
{
    Missing,
    OutsideRoot,
    SymbolicLink,
    NotRegular,
    TooLarge,
    Unreadable,
}

/// <summary>A project file that cannot be read; <see cref="Problem"/> says why, <see cref="FilePath"/> which one.</summary>
internal sealed class ProjectFileException(string filePath, ProjectFileProblem problem, string message, Exception? inner = null)
    : IOException(message, inner)
{
    public string FilePath { get; } = filePath;

    public ProjectFileProblem Problem { get; } = problem;
}

/// <summary>
/// Reads and writes project files by their opened handles, so that what is checked is what is used: a
/// path swapped for a link, a FIFO or another file between a check and the use cannot redirect it.
/// </summary>
/// <remarks>
/// On Linux (x64 and Arm) a file is opened without following a link in its last part and without
/// blocking (a FIFO opens at once instead of waiting for a writer); then the handle is asked what it is
/// (a regular file), how large it is, and where it really lies (inside the project's real root). A
/// written file is created beside its final name inside a folder reached one opened and checked folder
/// at a time from the root, and renamed within that folder. Elsewhere the paths are checked before
/// they are used.
/// </remarks>
internal static class ProjectFiles
{
    private const int AtEmptyPath = 0x1000;
    private const uint StatxTypeAndSize = 0x1 | 0x200;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;
    private const int FileTypeMask = 0xF000;

    private const int NoSuchFile = 2;
    private const int NotADirectory = 20;
    private const int TooManyLinks = 40;
    private const int AlreadyExists = 17;

    private static readonly OpenFlags? Flags = OpenFlags.ForThisMachine();

    /// <summary>The bytes of the regular file <paramref name="relativePath"/> inside <paramref name="projectRoot"/>, at most <paramref name="maxBytes"/>.</summary>
    /// <exception cref="DirectoryNotFoundException">The root does not exist.</exception>
    /// <exception cref="ProjectFileException">The file is missing, a link, no regular file, outside the root, too large or unreadable.</exception>
    public static byte[] Read(string projectRoot, string relativePath, long maxBytes)
    {
        var (root, path) = Locate(projectRoot, relativePath);
        if (Flags is not { } flags) return ReadByPath(root, path, maxBytes);

        var fd = Open(path, flags.ReadOnly | flags.NoFollow | flags.NonBlocking | flags.CloseOnExec, 0);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                NoSuchFile or NotADirectory => new ProjectFileException(path, ProjectFileProblem.Missing, $"'{path}' does not exist."),
                TooManyLinks => new ProjectFileException(path, ProjectFileProblem.SymbolicLink, $"'{path}' is a symbolic link.",
                    new UnauthorizedAccessException($"'{path}' is a symbolic link; only a regular file inside the project root is read.")),
                _ => new ProjectFileException(path, ProjectFileProblem.Unreadable, $"'{path}' could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}."),
            };
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var (type, size) = TypeAndSize(handle, path);
        if (type != FileKind.Regular)
            throw new ProjectFileException(path, ProjectFileProblem.NotRegular, $"'{path}' is {Describe(type)}, not a regular file.");
        CheckInside(handle, path, ProjectPaths.RealPath(root));
        if (size > maxBytes)
            throw new ProjectFileException(path, ProjectFileProblem.TooLarge, $"'{path}' is {size} bytes, larger than {maxBytes}.");
        return ReadAll(handle, path, maxBytes);
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="relativePath"/> inside <paramref name="projectRoot"/> through a temporary file and a rename.</summary>
    /// <exception cref="DirectoryNotFoundException">The root does not exist.</exception>
    /// <exception cref="UnauthorizedAccessException">The path, or the folder opened for it, lies outside the root.</exception>
    public static void Write(string projectRoot, string relativePath, byte[] bytes)
    {
        var path = ProjectPaths.Resolve(projectRoot, relativePath);
        var folder = Path.GetDirectoryName(path)!;
        var name = Path.GetFileName(path);
        var temporary = $".{name}.{Guid.NewGuid():N}.tmp";
        if (Flags is not { } flags)
        {
            Directory.CreateDirectory(folder);
            WriteByPath(folder, path, temporary, bytes);
            return;
        }

        using var folderHandle = OpenFolderInside(projectRoot, relativePath, flags);

        var fileFd = OpenAt(folderHandle, temporary, flags.WriteOnly | flags.Create | flags.Exclusive | flags.NoFollow | flags.CloseOnExec, 0x1A4);
        if (fileFd < 0) throw new IOException($"'{Path.Combine(folder, temporary)}' could not be created: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}.");
        try
        {
            using (var file = new SafeFileHandle(fileFd, ownsHandle: true))
            {
                RandomAccess.Write(file, bytes, 0);
                RandomAccess.FlushToDisk(file);
            }
            if (RenameAt(folderHandle, temporary, folderHandle, name) != 0)
                throw new IOException($"'{path}' could not be replaced: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}.");
        }
        catch
        {
            UnlinkAt(folderHandle, temporary, 0);
            throw;
        }
    }

    /// <summary>
    /// The folder of <paramref name="relativePath"/>, opened one part at a time from the root: each part is
    /// opened (a link may lead on, as long as it stays inside) or created inside the folder opened before
    /// it, and each opened folder's real place is checked to lie inside the root. So no folder is ever made
    /// outside the root, whatever is swapped in on the way.
    /// </summary>
    private static SafeFileHandle OpenFolderInside(string projectRoot, string relativePath, OpenFlags flags)
    {
        var realRoot = ProjectPaths.RealPath(Path.GetFullPath(projectRoot));
        var current = OpenChecked(() => Open(realRoot, flags.ReadOnly | flags.Directory | flags.CloseOnExec, 0), realRoot, realRoot, relativePath);
        var parts = relativePath.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);
        try
        {
            foreach (var part in parts[..^1])
            {
                if (part is "." or "..") throw new UnauthorizedAccessException($"The path '{relativePath}' leads outside the project root.");
                var parent = current;
                var directoryFlags = flags.ReadOnly | flags.Directory | flags.CloseOnExec;
                var fd = OpenAt(parent, part, directoryFlags, 0);
                if (fd < 0 && Marshal.GetLastPInvokeError() == NoSuchFile)
                {
                    if (MakeDirectoryAt(parent, part, 0x1FF) != 0 && Marshal.GetLastPInvokeError() != AlreadyExists)
                        throw new IOException($"The folder '{part}' of '{relativePath}' could not be created: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}.");
                    fd = OpenAt(parent, part, directoryFlags | flags.NoFollow, 0);
                }
                current = OpenChecked(() => fd, part, realRoot, relativePath);
                parent.Dispose();
            }
            return current;
        }
        catch
        {
            current.Dispose();
            throw;
        }
    }

    private static SafeFileHandle OpenChecked(Func<int> open, string part, string realRoot, string relativePath)
    {
        var fd = open();
        if (fd < 0) throw new IOException($"The folder '{part}' of '{relativePath}' could not be opened: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}.");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // The folder itself is checked, not its path: a link put in place after any earlier check is seen here.
        if (!ProjectPaths.IsInside(RealPathOf(handle) ?? "", realRoot))
        {
            handle.Dispose();
            throw new UnauthorizedAccessException($"The path '{relativePath}' leads outside the project root.");
        }
        return handle;
    }

    private static (string Root, string Path) Locate(string projectRoot, string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(projectRoot);
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        var root = Path.GetFullPath(projectRoot);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The project root '{root}' does not exist.");
        var path = Path.GetFullPath(Path.Combine(root, relativePath));
        if (Path.IsPathRooted(relativePath) || !ProjectPaths.IsInside(path, root))
            throw Outside(path, root);
        return (root, path);
    }

    private static ProjectFileException Outside(string path, string root) =>
        new(path, ProjectFileProblem.OutsideRoot, $"'{path}' lies outside the project root '{root}'.",
            new UnauthorizedAccessException($"'{path}' lies outside the project root '{root}'."));

    private static void CheckInside(SafeFileHandle handle, string path, string realRoot)
    {
        var real = RealPathOf(handle);
        if (real is null || !ProjectPaths.IsInside(real, realRoot)) throw Outside(real ?? path, realRoot);
    }

    /// <summary>Where an opened file really lies, as the kernel tells it.</summary>
    private static string? RealPathOf(SafeFileHandle handle) =>
        new FileInfo("/proc/self/fd/" + handle.DangerousGetHandle()).LinkTarget;

    private static (FileKind Type, long Size) TypeAndSize(SafeFileHandle handle, string path)
    {
        var record = new byte[256];
        if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxTypeAndSize, record) != 0)
            throw new ProjectFileException(path, ProjectFileProblem.Unreadable, $"'{path}' could not be examined: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}.");
        var mode = BitConverter.ToUInt16(record, StatxModeOffset) & FileTypeMask;
        var size = BitConverter.ToInt64(record, StatxSizeOffset);
        return ((FileKind)mode, size);
    }

    private static byte[] ReadAll(SafeFileHandle handle, string path, long maxBytes)
    {
        // One byte past the bound, so a file that grew since it was examined is still caught.
        var buffer = new byte[checked((int)Math.Min(maxBytes + 1, int.MaxValue))];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (read == 0) break;
            length += read;
        }
        if (length > maxBytes) throw new ProjectFileException(path, ProjectFileProblem.TooLarge, $"'{path}' is larger than {maxBytes} bytes.");
        return buffer[..length];
    }

    private static byte[] ReadByPath(string root, string path, long maxBytes)
    {
        if (!File.Exists(path)) throw new ProjectFileException(path, ProjectFileProblem.Missing, $"'{path}' does not exist.");
        if (!ProjectPaths.IsInside(ProjectPaths.RealPath(path), ProjectPaths.RealPath(root))) throw Outside(path, root);
        if (!RegularFiles.IsRegularFile(path)) throw new ProjectFileException(path, ProjectFileProblem.NotRegular, $"'{path}' is not a regular file.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes) throw new ProjectFileException(path, ProjectFileProblem.TooLarge, $"'{path}' is {stream.Length} bytes, larger than {maxBytes}.");
        return ReadAll(stream.SafeFileHandle, path, maxBytes);
    }

    private static void WriteByPath(string folder, string path, string temporary, byte[] bytes)
    {
        var temporaryPath = Path.Combine(folder, temporary);
        try
        {
            File.WriteAllBytes(temporaryPath, bytes);
            File.Move(temporaryPath, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporaryPath);
        }
    }

    private static string Describe(FileKind type) => type switch
    {
        FileKind.Fifo => "a FIFO",
        FileKind.Directory => "a folder",
        FileKind.Socket => "a socket",
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.SymbolicLink => "a symbolic link",
        _ => "no regular file",
    };

    private enum FileKind
    {
        Fifo = 0x1000,
        CharacterDevice = 0x2000,
        Directory = 0x4000,
        BlockDevice = 0x6000,
        Regular = 0x8000,
        SymbolicLink = 0xA000,
        Socket = 0xC000,
    }

    /// <summary>The open() flags, which differ between the kernel's architectures; null where they are not known here.</summary>
    private sealed record OpenFlags(int Directory, int NoFollow)
    {
        public int ReadOnly => 0;
        public int WriteOnly => 0x1;
        public int Create => 0x40;
        public int Exclusive => 0x80;
        public int NonBlocking => 0x800;
        public int CloseOnExec => 0x80000;

        public static OpenFlags? ForThisMachine()
        {
            if (!OperatingSystem.IsLinux()) return null;
            return RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 or Architecture.X86 => new OpenFlags(0x10000, 0x20000),
                Architecture.Arm64 or Architecture.Arm => new OpenFlags(0x4000, 0x8000),
                _ => null,
            };
        }
    }

    private static int OpenAt(SafeFileHandle folder, string name, int flags, int mode) =>
        OpenAtRaw((int)folder.DangerousGetHandle(), name, flags, mode);

    private static int RenameAt(SafeFileHandle from, string oldName, SafeFileHandle to, string newName) =>
        RenameAtRaw((int)from.DangerousGetHandle(), oldName, (int)to.DangerousGetHandle(), newName);

    private static int MakeDirectoryAt(SafeFileHandle folder, string name, int mode) =>
        MakeDirectoryAtRaw((int)folder.DangerousGetHandle(), name, mode);

    private static int UnlinkAt(SafeFileHandle folder, string name, int flags) =>
        UnlinkAtRaw((int)folder.DangerousGetHandle(), name, flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "openat", SetLastError = true)]
    private static extern int OpenAtRaw(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags, int mode);

    [DllImport("libc", EntryPoint = "renameat", SetLastError = true)]
    private static extern int RenameAtRaw(int fromFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldName, int toFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string newName);

    [DllImport("libc", EntryPoint = "mkdirat", SetLastError = true)]
    private static extern int MakeDirectoryAtRaw(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int mode);

    [DllImport("libc", EntryPoint = "unlinkat", SetLastError = true)]
    private static extern int UnlinkAtRaw(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] record);
}
