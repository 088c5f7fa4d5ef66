/*
 * Checks that the tools stay out of the program players get, from three sides: the types and
 * references of its assembly, the options its help lists, and its refusal of each tool option. The
 * first check uses reflection alone, while the others start the real programs without a display.
 */
using System.Text.RegularExpressions;
using Zarvo.Desktop.Tools;

namespace Zarvo.Desktop.Tests;

/// <summary>The player's program holds and offers none of the previews, benchmarks, demo or automated play; the tools program does.</summary>
public partial class ShippedProgramTests
{
    /// <summary>
    /// Compared with the help text as a sorted set, so the order here is free, but an option added
    /// to or removed from the help must change here too.
    /// </summary>
    private const string DesktopOptionNames =
        "--window --screenshot-dir --screenshot-at --exit-after --frame-step --click-at --type-at --print-first-frame "
        + "--playground --autoplay --tempo --exit-after-game --event-shots --server --surge-in --surge-minutes";
    private const string ToolOptionNames =
        "--demo --preview --data --bench-draw --bench-table --bench-frames --bench-idle --bench-memory --bench-seconds --bench-case --surge-autoplay --draw-icon";

    [Fact]
    public void The_desktop_assembly_holds_no_type_of_the_tools()
    {
        var desktop = typeof(DesktopApp).Assembly;
        // If both types came from one assembly, the checks below would be looking at the wrong
        // thing.
        Assert.NotSame(desktop, typeof(DemoScene).Assembly);
        Assert.Empty(desktop.GetTypes().Where(t => t.Namespace?.StartsWith("Zarvo.Desktop.Tools", StringComparison.Ordinal) == true).Select(t => t.FullName));
        Assert.DoesNotContain(desktop.GetReferencedAssemblies(), a => a.Name == typeof(DemoScene).Assembly.GetName().Name);
    }

    /// <summary>
    /// A letter must follow the two dashes, so a bare "--" in the help is not taken for an option.
    /// </summary>
    [GeneratedRegex(@"--[a-z][a-z-]*")]
    private static partial Regex OptionName();

    [Theory]
    [InlineData(DesktopRun.DesktopProgram, DesktopOptionNames)]
    [InlineData(DesktopRun.ToolsProgram, ToolOptionNames)]
    public void Help_lists_exactly_the_programs_own_options(string program, string options)
    {
        using var run = new DesktopRun(program);
        var (code, output) = run.Run(["--help"], withDisplay: false);
        Assert.True(code == 0, output);
        // Distinct allows the help to mention an option more than once, for example in the
        // description of another.
        Assert.Equal(options.Split(' ').Order(), OptionName().Matches(output).Select(m => m.Value).Distinct().Order());
    }

    [Theory]
    [InlineData("--demo")]
    [InlineData("--preview", "account")]
    [InlineData("--preview", "surge-lobby")]
    [InlineData("--preview", "rankings")]
    [InlineData("--bench-draw", "200")]
    [InlineData("--bench-table")]
    [InlineData("--bench-idle")]
    [InlineData("--bench-memory")]
    [InlineData("--bench-case", "bare")]
    [InlineData("--bench-seconds", "5")]
    [InlineData("--bench-frames", "10")]
    [InlineData("--data", "sample")]
    [InlineData("--surge-autoplay")]
    [InlineData("--draw-icon", "icons")]
    public void The_desktop_program_refuses_each_tool_option(params string[] args)
    {
        using var run = new DesktopRun();
        var (code, output) = run.Run(args, withDisplay: false);
        // The refusal must come from reading the options, before a window is needed, which is why
        // the run gets no display.
        Assert.Equal(2, code);
        Assert.Contains($"Unknown option {args[0]}.", output, StringComparison.Ordinal);
    }
}
