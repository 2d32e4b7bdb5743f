namespace Whirlwind.Game.Tests.Robustness;

/// <summary>
/// The shipped content with some files missing: a temporary folder with the same tree, each file a link to the shipped
/// one, except those left out. Cheap to make for every test, and the shipped content is never touched.
/// </summary>
public sealed class ShadowContent : IDisposable
{
    public ShadowContent(params string[] missing)
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        Root = Directory.CreateTempSubdirectory("whirlwind-shadow-").FullName;
        var leftOut = new HashSet<string>(missing.Select(m => m.Replace('/', Path.DirectorySeparatorChar)), StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(shipped, file);
            if (leftOut.Remove(relative))
                continue;
            string target = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.CreateSymbolicLink(target, file);
        }
        Assert.True(leftOut.Count == 0, $"not in the shipped content: {string.Join(", ", leftOut)}");
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
