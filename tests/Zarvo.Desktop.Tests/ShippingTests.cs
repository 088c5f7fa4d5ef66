/*
 * Keeps what the repository ships in step with the code. The picture test plays three scripted
 * runs and copies their screenshots into the docs folder, so running it rewrites files of the
 * clone. The other tests only read: they compare the icon files with freshly drawn pixels, the
 * version in the build properties with the one on the account page, and the project file with the
 * command that runs the window tests. They find these files by climbing from the test binaries to
 * the solution.
 */
using System.Globalization;
using System.Xml.Linq;
using Zarvo.Desktop.Tools;
using Zarvo.Screens.Account;

using static Zarvo.Desktop.Tests.WindowPlaces;

namespace Zarvo.Desktop.Tests;

/// <summary>What the repository ships beside the code: the pictures of the README, the icon, the version, the test run's own advice.</summary>
public class ShippingTests
{

    /// <summary>The clone the tests were built from: the folder holding the solution.</summary>
    private static string RepositoryRoot()
    {
        // Parent is null above the root of the drive, which ends the climb and leads to the
        // exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zarvo.slnx"))) return folder.FullName;
        }
        throw new DirectoryNotFoundException("The tests do not run inside a clone of the repository.");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point. At(3.5, 14) gives "3.5,14", where a culture
    /// with decimal commas would give "3,5,14" and so three times.
    /// </summary>
    private static string At(params double[] seconds) => string.Join(",", seconds.Select(s => s.ToString(CultureInfo.InvariantCulture)));

    [WindowFact]
    public void The_readme_pictures_are_taken_from_the_running_game()
    {
        // Creates the folder if it is missing and otherwise leaves its contents in place.
        var pictures = Directory.CreateDirectory(Path.Combine(RepositoryRoot(), "docs", "pictures")).FullName;
        using var menus = new DesktopRun();
        using var match = new DesktopRun();
        // This run needs the tools program, because --surge-autoplay is an option the desktop
        // program refuses. In the menu run the title is shot at 3.5 seconds, before the first
        // click at 4, and each text is typed 0.3 seconds after the click on its field.
        using var surge = new DesktopRun(DesktopRun.ToolsProgram);
        // A newcomer's title screen and, once registered, the lobby; a turbo match; a Surge game. One after the other,
        // since the other window tests run beside this one.
        (int Code, string Output)[] runs =
        [
            menus.Run([
                "--window", "1280x720", "--screenshot-dir", menus.ShotFolder,
                "--click-at", "4@" + EmailField, "--type-at", "4.3@newcomer@example.com",
                "--click-at", "5@" + UserNameField, "--type-at", "5.3@Newcomer",
                "--click-at", "6@" + PasswordField, "--type-at", "6.3@secret-pass-1",
                "--click-at", "7@" + TermsToggle, "--click-at", "8@" + CreateAccount, "--click-at", "12@" + LeagueTab,
                "--screenshot-at", At(3.5, 14), "--exit-after", "14.5"]),
            match.Run(["--window", "1280x720", "--playground", "turbo", "--autoplay", "--tempo", "3",
                "--exit-after-game", "--event-shots", match.ShotFolder, "--exit-after", "60", .. DesktopRun.FrameTime]),
            surge.Run(["--window", "1280x720", "--surge-in", "0", "--surge-minutes", "1", "--surge-autoplay",
                "--screenshot-dir", surge.ShotFolder, "--screenshot-at", At(20), "--exit-after", "20.5"], limit: TimeSpan.FromSeconds(90)),
        ];
        // The three runs have ended by now, and no picture is copied unless they all returned 0.
        foreach (var (code, output) in runs)
            Assert.True(code == 0, output);

        (string From, string Name)[] taken =
        [
            (Path.Combine(menus.ShotFolder, DesktopApp.ScreenshotName(3.5)), "title"),
            (Path.Combine(menus.ShotFolder, DesktopApp.ScreenshotName(14)), "lobby"),
            (Path.Combine(match.ShotFolder, "play.png"), "hand"),
            (Path.Combine(match.ShotFolder, "gameover.png"), "result"),
            (Path.Combine(surge.ShotFolder, DesktopApp.ScreenshotName(20)), "surge"),
        ];
        foreach (var (from, name) in taken)
        {
            Assert.True(File.Exists(from), $"no picture of the {name}");
            var shot = Png.Read(from);
            // The size is checked before copying, so a picture of the wrong size does not replace
            // the one in the docs.
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            File.Copy(from, Path.Combine(pictures, name + ".png"), overwrite: true);
        }
    }

    [Fact]
    public void The_icon_files_in_the_repository_are_the_ones_the_tools_program_draws()
    {
        foreach (var (name, sizes) in IconArt.Files)
        {
            var committed = File.ReadAllBytes(Path.Combine(RepositoryRoot(), "assets", "icon", name));
            // An icon file may hold several images, and they must stand in the same order as the
            // sizes, because the loop below pairs them by index.
            var images = Png.FindAll(committed);
            Assert.True(images.Count == sizes.Length, $"{name} holds {images.Count} images, not {sizes.Length}");
            for (var i = 0; i < sizes.Length; i++)
            {
                var drawn = IconArt.Pixels(sizes[i]);
                // Compares decoded pixels and not file bytes, so a different compression of the
                // same picture still passes. The drawn bytes must use the same layout as
                // Png.Pixels, rows from the top and the same channels.
                Assert.True((images[i].Width, images[i].Height) == (sizes[i], sizes[i]) && images[i].Pixels.AsSpan().SequenceEqual(drawn),
                    $"{name} at {sizes[i]} pixels is not what the tools program draws: draw it again with "
                    + "dotnet run --project src/Zarvo.Desktop.Tools -- --draw-icon assets/icon");
            }
        }
    }

    [Fact]
    public void The_account_page_shows_the_version_the_packages_are_named_with()
    {
        var props = XDocument.Load(Path.Combine(RepositoryRoot(), "Directory.Build.props"));
        // Single throws if the file has no Version element or more than one, so the version has
        // exactly one source.
        var version = props.Descendants("Version").Single().Value;
        Assert.Equal(version, new AccountSettings().AppVersion);
    }

    [Fact]
    public void A_run_without_a_display_names_the_command_that_runs_the_window_tests()
    {
        var project = File.ReadAllText(Path.Combine(RepositoryRoot(), "tests", "Zarvo.Desktop.Tests", "Zarvo.Desktop.Tests.csproj"));
        // The project file is read as plain text, where the quotes of the command are written as
        // &quot;, so the command is put into that form before the search.
        Assert.Contains(WindowTest.Command.Replace("\"", "&quot;", StringComparison.Ordinal), project, StringComparison.Ordinal);
    }
}
