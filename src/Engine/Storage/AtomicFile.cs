using System.Text;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Writes files so that a reader never sees half of one: the content goes to a temporary file in the
/// same folder, is flushed to disk, and then replaces the target in one rename.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, Action<Stream> write) =>
        WriteThrough(path, ".tmp", temp =>
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            write(stream);
            stream.Flush(flushToDisk: true);
        });

    /// <summary>
    /// For writers that want a path rather than a stream: <paramref name="writeTemporary"/> writes the
    /// temporary file (its name ends in <paramref name="temporaryExtension"/>, for writers that choose
    /// the format from the name), which then replaces the target. The temporary file never stays behind.
    /// </summary>
    public static void WriteThrough(string path, string temporaryExtension, Action<string> writeTemporary)
    {
        if (NotRegularTarget(path) is { } problem) throw new IOException(problem);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{temporaryExtension}");
        try
        {
            writeTemporary(temp);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Why a file cannot be replaced at <paramref name="path"/>: something there that is not a regular
    /// file (a device such as /dev/full, a pipe, a folder), which a rename would swap out; null when
    /// nothing is there or a regular file is.
    /// </summary>
    public static string? NotRegularTarget(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"'{path}' is a folder.";
        var info = new FileInfo(full);
        if (!info.Exists && info.LinkTarget is null) return null;
        return RegularFile.Problem(full, long.MaxValue) is { } problem ? $"'{path}' cannot be replaced: {problem}." : null;
    }

    public static void WriteAllText(string path, string text) =>
        Write(path, s =>
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            s.Write(bytes);
        });

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    /// <summary>
    /// Checks that a folder can be created and written, without leaving anything behind: folders the
    /// check had to create, parents included, are removed again.
    /// </summary>
    public static string? CheckWritableFolder(string folder)
    {
        var created = new List<string>();
        try
        {
            var full = Path.GetFullPath(folder);
            if (File.Exists(full)) return $"'{folder}' is a file, not a folder.";
            for (var dir = full; dir is not null && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
            {
                if (File.Exists(dir)) return $"'{folder}' cannot be made: '{dir}' is a file.";
                created.Add(dir);
            }
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".write-check-{Guid.NewGuid():N}");
            // One byte, not none: a full disk still makes empty files.
            File.WriteAllBytes(probe, [0]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"'{folder}' cannot be written: {e.Message}";
        }
        finally
        {
            // Deepest first; a folder something else put files into meanwhile is left alone.
            foreach (var dir in created)
            {
                try
                {
                    if (Directory.Exists(dir) && Directory.GetFileSystemEntries(dir).Length == 0) Directory.Delete(dir);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
