/*
 * Guards the rule that the relay, protocol and transport projects reach no engine project.
 * EngineReference walks the ProjectReference items depth first, starting from one project file,
 * and returns the chain of names to the first engine project it meets. One test runs it on the
 * real projects under RepositoryRoot; the other runs it on small projects made by WriteProject, to
 * prove that the walk does find an indirect reference.
 */
using System.Xml.Linq;

namespace Tarn.Relay.Tests;

/// <summary>
/// The relay runs no scene: it and the wire format it shares with the game build without any
/// engine project, directly or through another project. Read from the project files themselves.
/// </summary>
public sealed class ProjectReferenceTests
{
    [Theory]
    [InlineData("src/Tarn.Relay/Tarn.Relay.csproj")]
    [InlineData("src/Tarn.Protocol/Tarn.Protocol.csproj")]
    [InlineData("src/Tarn.Transport/Tarn.Transport.csproj")]
    public void Reaches_no_engine_project(string project)
    {
        var path = EngineReference(Path.Combine(RepositoryRoot(), project));
        Assert.True(path is null, $"{project} reaches an engine project: {path}");
    }

    [Fact]
    public void An_engine_reference_through_another_project_is_found_and_named()
    {
        var root = Directory.CreateTempSubdirectory("tarn-references-");
        try
        {
            WriteProject(root.FullName, "Tarn.Engine", []);
            WriteProject(root.FullName, "Tarn.Middle", ["../Tarn.Engine/Tarn.Engine.csproj"]);
            WriteProject(root.FullName, "Tarn.Top", ["../Tarn.Middle/Tarn.Middle.csproj"]);
            // The counterpart with no references, which shows that null comes back when there is
            // nothing to find.
            WriteProject(root.FullName, "Tarn.Clean", []);

            Assert.Equal("Tarn.Top -> Tarn.Middle -> Tarn.Engine", EngineReference(Path.Combine(root.FullName, "Tarn.Top", "Tarn.Top.csproj")));
            Assert.Null(EngineReference(Path.Combine(root.FullName, "Tarn.Clean", "Tarn.Clean.csproj")));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    /// <summary>The chain of project names from this project to the first engine project it reaches, or null.</summary>
    private static string? EngineReference(string projectFile) => EngineReference(Path.GetFullPath(projectFile), [], []);

    /// <summary>
    /// The chain holds the names from the starting project down to this one and serves the result
    /// and the failure message. The seen set holds full paths and is shared by the whole walk.
    /// </summary>
    private static string? EngineReference(string projectFile, List<string> chain, HashSet<string> seen)
    {
        var name = Path.GetFileNameWithoutExtension(projectFile);
        chain.Add(name);
        try
        {
            // Decided by name before the file is touched, so an engine project is reported without
            // being opened.
            if (IsEngine(name))
            {
                return string.Join(" -> ", chain);
            }

            // A project met before is either still being walked, which means a cycle, or was
            // finished without finding an engine, since a find ends the whole walk. Null is right
            // for both, and the walk terminates.
            if (!seen.Add(projectFile))
            {
                return null;
            }

            // A broken reference fails the test with its chain; returning null would pass it off
            // as free of the engine.
            Assert.True(File.Exists(projectFile), $"{string.Join(" -> ", chain)}: no project file at {projectFile}");
            var directory = Path.GetDirectoryName(projectFile)!;
            foreach (var reference in XDocument.Load(projectFile).Descendants("ProjectReference"))
            {
                var include = (string?)reference.Attribute("Include") ?? string.Empty;
                // An Include is relative to the project that holds it. From Tarn.Middle,
                // "../Tarn.Engine/Tarn.Engine.csproj" becomes the Tarn.Engine folder beside it.
                // Backslashes are turned because they do not separate folders on Unix.
                var target = Path.GetFullPath(Path.Combine(directory, include.Replace('\\', '/')));
                if (EngineReference(target, chain, seen) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
        finally
        {
            // Takes this project off again on each way out, so the next sibling starts from its
            // parent's chain.
            chain.RemoveAt(chain.Count - 1);
        }
    }

    /// <summary>The engine and its backends: every project named Tarn.Engine or Tarn.Engine.something.</summary>
    private static bool IsEngine(string projectName) =>
        projectName == "Tarn.Engine" || projectName.StartsWith("Tarn.Engine.", StringComparison.Ordinal);

    /// <summary>
    /// Tests run from a build output folder, so the root is found by climbing until a folder holds
    /// Tarn.slnx.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Tarn.slnx")))
            {
                return directory.FullName;
            }
        }

        throw new InvalidOperationException($"No Tarn.slnx above {AppContext.BaseDirectory}.");
    }

    private static void WriteProject(string root, string name, string[] references)
    {
        var directory = Directory.CreateDirectory(Path.Combine(root, name));
        var items = new XElement("ItemGroup", references.Select(r => new XElement("ProjectReference", new XAttribute("Include", r))));
        new XDocument(new XElement("Project", new XAttribute("Sdk", "Microsoft.NET.Sdk"), items))
            .Save(Path.Combine(directory.FullName, name + ".csproj"));
    }
}
