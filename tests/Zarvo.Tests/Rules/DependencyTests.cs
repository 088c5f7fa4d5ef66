/*
 * Guards the layering of the game's source folders by reading the source text itself. A table
 * states which folders each one may name; one test looks for names outside that list, and another
 * compares the table with the folders on disk so that a new folder cannot go unlisted. The
 * compiled assembly is checked separately for window and sound library references. Paths are
 * resolved from the repository root, so the tests need the source tree at hand.
 */
using System.Text.RegularExpressions;
using Zarvo.Rules;

namespace Zarvo.Tests.Rules;

public partial class DependencyTests
{
    // Each folder of the game and the folders its code may name. Together they form layers without
    // cycles: the shared records at the bottom, the rules on them alone, the scenes that tie it all on top.
    public static TheoryData<string, string[]> Layers => new()
    {
        { "Model", [] },
        { "Rules", ["Model"] },
        { "Host", ["Model"] },
        { "Content", ["Host", "Model", "Rules"] },
        { "Device", ["Host", "Model", "Rules"] },
        { "Server", ["Content", "Device", "Host", "Model", "Rules"] },
        { "Widgets", ["Content", "Host", "Model", "Rules"] },
        { "Modes", ["Content", "Device", "Host", "Model", "Rules", "Server"] },
        { "Table", ["Content", "Device", "Host", "Model", "Modes", "Rules", "Server", "Widgets"] },
        { "Screens", ["Content", "Device", "Host", "Model", "Modes", "Rules", "Server", "Table", "Widgets"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Each_folder_names_only_the_folders_below_it(string folder, string[] allowed)
    {
        // Reads the sources of one folder, subfolders included. A folder may name itself, and each
        // offender is reported as file name and target, once per pair.
        var root = Path.Combine(RepositoryRoot(), "src", "Zarvo", folder);
        var offenders = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .SelectMany(file => FoldersNamed(File.ReadAllText(file))
                .Where(named => named != folder && !allowed.Contains(named))
                .Select(named => $"{Path.GetFileName(file)} -> {named}"))
            .Distinct()
            .ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_layers_cover_every_folder_of_the_game()
    {
        var folders = Directory.EnumerateDirectories(Path.Combine(RepositoryRoot(), "src", "Zarvo"))
            .Select(Path.GetFileName)
            .Where(name => name is not ("bin" or "obj"))
            .Order();
        // Both sides are sorted, since directory listing order is not guaranteed. A folder missing
        // from the table fails here, as does a row whose folder is gone.
        Assert.Equal(Layers.Select(row => (string)row[0]).Order(), folders);
    }

    [Fact]
    public void The_game_library_references_no_window_or_sound_library() =>
        Assert.DoesNotContain(typeof(GameManager).Assembly.GetReferencedAssemblies(),
            name => name.Name!.Contains("Raylib", StringComparison.OrdinalIgnoreCase));

    // The top folders of the game that a file names through their namespaces (Zarvo.Server.Endpoints is Server's).
    private static IEnumerable<string> FoldersNamed(string source) =>
        NamespaceReference().Matches(source).Select(match => match.Groups[1].Value);

    /// <summary>
    /// Matches plain text, so a mention in a comment or string counts too. The list of names must
    /// be kept in step with Layers: a folder left out here would never be reported as an offender.
    /// </summary>
    [GeneratedRegex(@"\bZarvo\.(Model|Rules|Host|Content|Device|Server|Widgets|Modes|Table|Screens)\b")]
    private static partial Regex NamespaceReference();

    internal static string RepositoryRoot()
    {
        // Climbs from the test output directory until a folder holds Zarvo.slnx. Past the drive's
        // root the parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zarvo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}
