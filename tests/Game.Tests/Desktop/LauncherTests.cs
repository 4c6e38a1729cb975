/*
 * Compares the folders listed in the AppInputs value of Launch.proj with the project files reached
 * from Desktop.csproj through ProjectReference and Import elements. The walk reads each file as
 * plain XML, without running MSBuild. A reached file outside the watched folders fails the test,
 * because a change to it would not make the launcher rebuild.
 */
using System.Xml.Linq;

namespace Game.Tests.Desktop;

/// <summary>The launcher behind the README's first command builds the app only when a file under its
/// input folders has changed, so every file the app's build reads must lie under them.</summary>
public sealed class LauncherTests
{
    [Fact]
    public void Every_project_and_import_the_app_is_built_from_lies_under_the_launchers_inputs()
    {
        var root = RepositoryRoot();
        var launcher = XDocument.Load(Path.Combine(root, "src", "Desktop", "Launch.proj"));
        var watched = launcher.Descendants("AppInputs").Single().Value.Split(';')
            .Where(glob => glob.EndsWith("/**", StringComparison.Ordinal))
            .Select(glob => Path.GetFullPath(Path.Combine(root, glob["$(RepoRoot)".Length..^3])) + Path.DirectorySeparatorChar)
            .ToArray();
        Assert.NotEmpty(watched);

        var read = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>([Path.Combine(root, "src", "Desktop", "App", "Desktop.csproj")]);
        while (pending.TryPop(out var file))
        {
            // Two projects may share a reference, so a file already read is skipped; this also
            // ends a cycle.
            if (!read.Add(file)) continue;
            var folder = Path.GetDirectoryName(file)!;
            foreach (var e in XDocument.Load(file).Descendants())
            {
                var path = e.Name.LocalName switch
                {
                    "ProjectReference" => e.Attribute("Include")?.Value,
                    "Import" when e.Attribute("Sdk") is null => e.Attribute("Project")?.Value,
                    _ => null,
                };
                if (path is null) continue;
                // Nothing expands MSBuild properties here. These two become the folder of the file
                // being read; another one would stay in the path as text and the load would fail.
                path = path.Replace("$(ContentRoot)", folder + "/").Replace("$(MSBuildThisFileDirectory)", folder + "/").Replace('\\', '/');
                pending.Push(Path.GetFullPath(Path.Combine(folder, path)));
            }
        }

        Assert.Contains(read, f => f.EndsWith("ContentGen.csproj", StringComparison.Ordinal)); // the walk reached the generators
        Assert.Contains(read, f => f.EndsWith("ArtGen.csproj", StringComparison.Ordinal));
        Assert.All(read, f => Assert.True(watched.Any(w => f.StartsWith(w, StringComparison.Ordinal)), f + " is not under the launcher's inputs"));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Beatbout.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Beatbout.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
