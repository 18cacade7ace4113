namespace TestKit;

/// <summary>The repository the tests run in: the folder of Gravelorn.slnx above the tests' output.</summary>
public static class RepoFolder
{
    public static string Root { get; } = Find();

    /// <summary>A path inside the repository.</summary>
    public static string File(string relative) => System.IO.Path.Combine(Root, relative);

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (System.IO.File.Exists(System.IO.Path.Combine(dir.FullName, "Gravelorn.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Gravelorn.slnx above " + AppContext.BaseDirectory);
    }
}
