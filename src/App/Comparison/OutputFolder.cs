namespace Vantor.App.Comparison;

/// <summary>
/// Writes a run's set of files so that they are all there or none are: the set is written into a
/// temporary folder beside the target and then moved into place. A target that does not exist yet is
/// the temporary folder renamed in one step; into a folder that exists already (a user's own, maybe
/// holding other files) the files are moved one by one, but only after every one of them was written
/// and no name in the way is taken by a folder, so a full disk or a blocked name leaves nothing.
/// </summary>
public static class OutputFolder
{
    /// <summary>Calls <paramref name="write"/> with the temporary folder and moves what it wrote into <paramref name="folder"/>.</summary>
    public static void Write(string folder, Action<string> write)
    {
        var full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(full) ?? throw new IOException($"'{folder}' has no parent folder to write beside.");
        Directory.CreateDirectory(parent);
        var temp = Path.Combine(parent, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.partial");
        try
        {
            Directory.CreateDirectory(temp);
        }
        catch (Exception e) when (Directory.Exists(full) && e is UnauthorizedAccessException or IOException)
        {
            // A folder of one's own inside a folder one may not write beside (--out . in a home folder):
            // the set is written inside it instead and moved out file by file.
            temp = Path.Combine(full, $".partial-{Guid.NewGuid():N}");
            Directory.CreateDirectory(temp);
        }
        try
        {
            write(temp);
            if (!Directory.Exists(full))
            {
                Directory.Move(temp, full);
                return;
            }
            var names = Directory.GetFiles(temp).Select(Path.GetFileName).ToList();
            foreach (var name in names)
                if (Directory.Exists(Path.Combine(full, name!)))
                    throw new IOException($"'{Path.Combine(full, name!)}' is a folder, so the run's files were not written.");
            foreach (var name in names) File.Move(Path.Combine(temp, name!), Path.Combine(full, name!), overwrite: true);
        }
        finally
        {
            if (Directory.Exists(temp))
            {
                try { Directory.Delete(temp, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
