using System.Reflection;
using Engine;

namespace App.Scenes;

/// <summary>
/// Marks the builder of a scene: a static method taking the <see cref="Scene"/> being built.
/// Scenes without a fixed build index are numbered after the fixed ones, by name.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute(string name) : Attribute
{
    public string Name { get; } = name;
    /// <summary>The fixed build index, or -1 for the next free one.</summary>
    public int BuildIndex { get; init; } = -1;
}

/// <summary>
/// The app's scene registry. Every static method marked <see cref="SceneBuilderAttribute"/> in this
/// assembly is registered; adding a scene is one attribute on its builder.
/// </summary>
public static class AppScenes
{
    /// <summary>The first scene (build index 0): brings up the localization screen.</summary>
    public const string Boot = "Boot";
    public const string Localization = "Localization";
    public const string Splash = "SplashScene";

    public static IReadOnlyList<(string name, int buildIndex, Action<Scene> build)> All { get; } = Discover();

    /// <summary>Registers every scene with the engine's scene manager.</summary>
    public static void Register()
    {
        foreach (var (name, index, build) in All) SceneManager.Register(name, index, build);
    }

    private static Action<Scene> Builder(MethodInfo m)
    {
        var p = m.GetParameters();
        if (m.ReturnType != typeof(void) || p.Length != 1 || p[0].ParameterType != typeof(Scene))
            throw new InvalidOperationException($"Scene builder {m.DeclaringType?.Name}.{m.Name} must be a static void method taking the Scene.");
        return m.CreateDelegate<Action<Scene>>();
    }

    private static List<(string, int, Action<Scene>)> Discover()
    {
        var found = typeof(AppScenes).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Select(m => (method: m, attr: m.GetCustomAttribute<SceneBuilderAttribute>()))
            .Where(x => x.attr != null)
            .Select(x => (x.attr!.Name, x.attr.BuildIndex, build: Builder(x.method)))
            .ToList();
        var duplicate = found.GroupBy(f => f.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null) throw new InvalidOperationException("Scene " + duplicate.Key + " has more than one builder.");
        var fixedIndices = found.Where(f => f.BuildIndex >= 0).ToList();
        var clash = fixedIndices.GroupBy(f => f.BuildIndex).FirstOrDefault(g => g.Count() > 1);
        if (clash != null) throw new InvalidOperationException("Build index " + clash.Key + " is given to more than one scene.");

        var result = fixedIndices.OrderBy(f => f.BuildIndex).Select(f => (f.Name, f.BuildIndex, f.build)).ToList();
        var next = result.Count == 0 ? 0 : result.Max(r => r.BuildIndex) + 1;
        foreach (var f in found.Where(f => f.BuildIndex < 0).OrderBy(f => f.Name, StringComparer.Ordinal))
            result.Add((f.Name, next++, f.build));
        return result;
    }
}
