using System.Reflection;
using System.Xml.Linq;

namespace Server.Tests;

/// <summary>
/// The server is a peer of the client: it speaks the wire library and nothing of the app or the engine,
/// so the operator's own server could stand in its place. The wire library stands on the framework alone.
/// </summary>
public class LayeringTests
{
    private static readonly string[] ClientAssemblies = ["App", "Engine", "Devices", "Kutivex"];

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kutivex.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }

    private static string[] ProjectReferences(string project) =>
        XDocument.Load(Path.Combine(RepoRoot(), project)).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value.Replace('\\', '/')))
            .ToArray();

    [Fact]
    public void The_projects_reference_only_what_their_layer_allows()
    {
        Assert.Equal(["Wire"], ProjectReferences("server/ReferenceServer/ReferenceServer.csproj"));
        Assert.Empty(ProjectReferences("src/Wire/Wire.csproj"));
        Assert.Contains("Wire", ProjectReferences("src/App/App.csproj"));
    }

    [Fact]
    public void The_built_server_and_wire_library_load_nothing_of_the_client()
    {
        // Follows the compiled references, which also catches a dependency that comes in through a package or another library.
        var server = typeof(ReferenceServer.Hosting.Durable).Assembly;
        var wire = typeof(App.API.RecordJson).Assembly;
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>([server]);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (!seen.TryAdd(a.GetName().Name!, a)) continue;
            foreach (var name in a.GetReferencedAssemblies())
            {
                if (seen.ContainsKey(name.Name!)) continue;
                Assembly loaded;
                try { loaded = Assembly.Load(name); }
                catch (FileNotFoundException) { continue; } // facades the runtime never loads
                queue.Enqueue(loaded);
            }
        }
        Assert.Contains("Wire", seen.Keys);
        Assert.DoesNotContain(seen.Keys, ClientAssemblies.Contains);
        Assert.Equal("Wire", wire.GetName().Name);
        Assert.All(wire.GetReferencedAssemblies(), r => Assert.True(
            r.Name!.StartsWith("System", StringComparison.Ordinal) || r.Name == "netstandard" || r.Name == "mscorlib",
            "the wire library references " + r.Name));
    }
}
