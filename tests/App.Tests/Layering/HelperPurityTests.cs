using System.Text.RegularExpressions;

namespace App.Tests.Layering;

/// <summary>
/// The app's helpers folder holds pure helpers only: code there stands on the framework, never on the app's
/// subsystems, its server calls or the engine, so any layer may use it without a cycle.
/// </summary>
public class HelperPurityTests
{
    private static readonly Regex Upward = new(@"\b(using\s+(static\s+)?(App|Engine|Kutivex|MyPGP)\b|(App|Engine|Kutivex)\.[A-Z])", RegexOptions.Compiled);

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kutivex.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Helpers_use_nothing_of_the_app_or_the_engine()
    {
        var files = Directory.GetFiles(Path.Combine(RepoRoot(), "src", "App", "helpers"), "*.cs", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        var upward = files
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(l => !l.line.TrimStart().StartsWith("namespace", StringComparison.Ordinal) && !l.line.TrimStart().StartsWith("//", StringComparison.Ordinal))
            .Where(l => Upward.IsMatch(l.line))
            .Select(l => $"{Path.GetFileName(l.f)}:{l.i + 1}: {l.line.Trim()}")
            .ToArray();
        Assert.True(upward.Length == 0, "helpers/ reaches into other layers:\n" + string.Join("\n", upward));
    }
}
