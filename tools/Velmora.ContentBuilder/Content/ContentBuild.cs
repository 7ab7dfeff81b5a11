using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Content;

/// <summary>Where things are in the repository, and one full build of the content.</summary>
public static class ContentBuild
{
    public const string SolutionFile = "Velmora.sln";

    /// <summary>The nearest folder at or above <paramref name="start"/> that holds the solution file, or null.</summary>
    public static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        }
        return null;
    }

    public static string ArtSources(string repoRoot) => Path.Combine(repoRoot, "tools", "Velmora.ContentBuilder", "ArtSources");

    public static string DataFolder(string repoRoot) => Path.Combine(repoRoot, "data");

    public static string FontFile(string repoRoot) => Path.Combine(ArtSources(repoRoot), VelmoraContent.FontSourceFile);

    public static BuiltContent Run(string repoRoot) => VelmoraContent.Define(ArtSources(repoRoot)).Build();
}
