using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Vordex.Server.Tests;

/// <summary>The server is built without the window library: no Raylib-cs assembly and no native Raylib or GLFW file.</summary>
public sealed class WindowLibraryTests
{
    private static bool IsWindowLibrary(string name) =>
        name.Contains("raylib", StringComparison.OrdinalIgnoreCase) || name.Contains("glfw", StringComparison.OrdinalIgnoreCase);

    [Fact]
    public void The_server_assemblys_reference_closure_holds_no_window_library()
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Stack<Assembly>([typeof(LocalServer).Assembly]);
        var ours = Path.GetDirectoryName(typeof(LocalServer).Assembly.Location)!;
        while (pending.TryPop(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                Assert.False(IsWindowLibrary(reference.Name!), $"{assembly.GetName().Name} references {reference.Name}");
                if (!seen.Add(reference.Name!)) continue;
                // Only the assemblies built or restored beside the server can bring a window library; the framework's cannot.
                if (File.Exists(Path.Combine(ours, reference.Name + ".dll"))) pending.Push(Assembly.Load(reference));
            }
        }
        Assert.Contains("Vordex.Engine", seen);
    }

    [Fact]
    public void The_servers_build_output_lists_no_window_library_file()
    {
        // The server's dependency file names every assembly and native file its build output holds.
        var deps = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Vordex.Server.deps.json")));
        var files = deps["targets"]!.Children<JProperty>()
            .SelectMany(target => target.Value.Children<JProperty>())
            .SelectMany(library => new[] { library.Name }.Concat(
                new[] { "runtime", "native", "runtimeTargets" }.SelectMany(kind =>
                    library.Value[kind] is JObject items ? items.Properties().Select(p => p.Name) : [])))
            .ToList();
        Assert.Contains(files, f => f.StartsWith("Vordex.Engine", StringComparison.Ordinal));
        Assert.Contains(files, f => f.Contains("e_sqlite3", StringComparison.Ordinal));
        Assert.DoesNotContain(files, IsWindowLibrary);
    }
}
