namespace Vantor.Base.Utils.BuildConfig;

/// <summary>
/// Turns project-relative paths into real paths and refuses any that would lead outside the project
/// root, whether by "..", by an absolute path or through a symbolic link met on the way.
/// </summary>
internal static class ProjectPaths
{
    // The same bound the kernel puts on link chains; past it the path is a loop or an attack.
    private const int MaxLinkHops = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;

    /// <summary>The path of <paramref name="relativePath"/> inside <paramref name="projectRoot"/>.</summary>
    /// <exception cref="DirectoryNotFoundException">The root does not exist.</exception>
    /// <exception cref="UnauthorizedAccessException">The path leads outside the root.</exception>
    public static string Resolve(string projectRoot, string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(projectRoot);
        ArgumentException.ThrowIfNullOrEmpty(relativePath);

        if (Path.IsPathRooted(relativePath))
        {
            throw Outside(relativePath);
        }

        var root = Path.GetFullPath(projectRoot);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"The project root '{root}' does not exist.");
        }

        var candidate = Path.GetFullPath(Path.Combine(root, relativePath));
        var realRoot = RealPath(root);
        if (!IsInside(candidate, root) || !IsInside(RealPath(candidate), realRoot))
        {
            throw Outside(relativePath);
        }

        return candidate;
    }

    private static UnauthorizedAccessException Outside(string relativePath) =>
        new($"The path '{relativePath}' leads outside the project root.");

    internal static bool IsInside(string path, string root)
    {
        var trimmedRoot = Path.TrimEndingDirectorySeparator(root);
        if (path.Equals(trimmedRoot, PathComparison))
        {
            return true;
        }

        return path.StartsWith(trimmedRoot + Path.DirectorySeparatorChar, PathComparison);
    }

    /// <summary>
    /// The path with every symbolic link on it followed, segment by segment, so that ".." after a link
    /// climbs from where the link really points. Segments that do not exist yet are kept as written.
    /// </summary>
    internal static string RealPath(string fullPath)
    {
        var current = Path.GetPathRoot(fullPath)!;
        var pending = new Stack<string>(Segments(fullPath[current.Length..]).Reverse());
        var hops = 0;

        while (pending.Count > 0)
        {
            var segment = pending.Pop();
            if (segment == ".")
            {
                continue;
            }

            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, segment);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }

            if (++hops > MaxLinkHops)
            {
                throw new IOException($"Too many symbolic links on the path '{fullPath}'.");
            }

            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }

            foreach (var part in Segments(target).Reverse())
            {
                pending.Push(part);
            }
        }

        return current;
    }

    private static string[] Segments(string path) =>
        path.Split(
            [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar],
            StringSplitOptions.RemoveEmptyEntries);
}
