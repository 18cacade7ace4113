namespace GameServer.Files;

/// <summary>
/// Finds files inside a folder without being led out of it: every path segment is looked at, a symbolic link is
/// followed only when its final target stays inside the folder, and only regular files are found.
/// </summary>
public static class ContainedFiles
{
    /// <summary>The real full path of the folder (links in the folder's own path resolved).</summary>
    public static string RealFolder(string folder)
    {
        var full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var parts = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var at = Path.DirectorySeparatorChar.ToString();
        foreach (var part in parts)
        {
            at = Path.Combine(at, part);
            var info = new DirectoryInfo(at);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target) at = Path.GetFullPath(target.FullName);
        }
        return at.TrimEnd(Path.DirectorySeparatorChar);
    }

    /// <summary>
    /// The full path of the regular file at <paramref name="relative"/> under <paramref name="realFolder"/> (as
    /// <see cref="RealFolder"/> gives it), or null when there is none, it is not a regular file, or it or a folder on
    /// the way resolves outside.
    /// </summary>
    public static string? Find(string realFolder, string relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        var segments = relative.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return null;
        var at = realFolder;
        for (int i = 0; i < segments.Length; i++)
        {
            var s = segments[i];
            if (s is "." or ".." || s.StartsWith('.') || s.Contains('\0')) return null;
            var next = Path.Combine(at, s);
            FileSystemInfo info = i == segments.Length - 1 ? new FileInfo(next) : new DirectoryInfo(next);
            try
            {
                if (info.LinkTarget is not null)
                {
                    // A dangling link or a link loop counts as no file.
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is null || !target.Exists) return null;
                    next = Path.GetFullPath(target.FullName);
                    if (!Inside(realFolder, next)) return null;
                    info = i == segments.Length - 1 ? new FileInfo(next) : new DirectoryInfo(next);
                }
            }
            catch (IOException) { return null; }
            if (!info.Exists) return null;
            at = next;
        }
        return (File.GetAttributes(at) & (FileAttributes.Directory | FileAttributes.ReparsePoint)) == 0 ? at : null;
    }

    static bool Inside(string root, string path)
        => path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
