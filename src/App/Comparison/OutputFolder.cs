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
    /// <summary>
    /// Removes the temporary folders a run into <paramref name="folder"/> left when it was killed before
    /// its files were moved into place (a temporary folder names the process that writes it, so one of a
    /// run still going is left alone); returns the folders removed, for the run to say so.
    /// </summary>
    public static IReadOnlyList<string> ClearAbandoned(string folder)
    {
        var full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(full);
        var candidates = new List<string>();
        try
        {
            if (parent is not null && Directory.Exists(parent))
                candidates.AddRange(Directory.GetDirectories(parent, $".{Path.GetFileName(full)}.*.partial"));
            if (Directory.Exists(full)) candidates.AddRange(Directory.GetDirectories(full, ".partial-*"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        var removed = new List<string>();
        foreach (var candidate in candidates.Where(c => !WriterAlive(Path.GetFileName(c))))
        {
            try
            {
                Directory.Delete(candidate, recursive: true);
                removed.Add(candidate);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    // ".name.<pid>-<guid>.partial" or ".partial-<pid>-<guid>"; a name without a process (an older
    // writer's) counts as abandoned.
    private static bool WriterAlive(string name)
    {
        var match = System.Text.RegularExpressions.Regex.Match(name, @"(?:^\.partial-|\.)(\d+)-[0-9a-f]{32}(?:\.partial)?$");
        if (!match.Success || !int.TryParse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture, out var pid)) return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Calls <paramref name="write"/> with the temporary folder and moves what it wrote into <paramref name="folder"/>.</summary>
    public static void Write(string folder, Action<string> write)
    {
        var full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(full) ?? throw new IOException($"'{folder}' has no parent folder to write beside.");
        Directory.CreateDirectory(parent);
        var temp = Path.Combine(parent, $".{Path.GetFileName(full)}.{Environment.ProcessId}-{Guid.NewGuid():N}.partial");
        try
        {
            Directory.CreateDirectory(temp);
        }
        catch (Exception e) when (Directory.Exists(full) && e is UnauthorizedAccessException or IOException)
        {
            // A folder of one's own inside a folder one may not write beside (--out . in a home folder):
            // the set is written inside it instead and moved out file by file.
            temp = Path.Combine(full, $".partial-{Environment.ProcessId}-{Guid.NewGuid():N}");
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
