using System.Text.RegularExpressions;
using Zarvo.Rules;

namespace Zarvo.Tests.Rules;

public class DependencyTests
{
    [Fact]
    public void The_rules_reach_no_screen_host_or_window_code()
    {
        var rules = Path.Combine(RepositoryRoot(), "src", "Zarvo", "rules");
        var forbidden = new Regex(@"\b(Zarvo\.(Host|Widgets|Screens|Modes|Device)|Raylib)\b");
        var offenders = Directory.EnumerateFiles(rules, "*.cs", SearchOption.AllDirectories)
            .Where(file => forbidden.IsMatch(File.ReadAllText(file)))
            .Select(Path.GetFileName);
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_game_library_references_no_window_or_sound_library() =>
        Assert.DoesNotContain(typeof(GameManager).Assembly.GetReferencedAssemblies(),
            name => name.Name!.Contains("Raylib", StringComparison.OrdinalIgnoreCase));

    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zarvo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}
