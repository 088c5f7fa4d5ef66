/*
 * Runs the desktop program with a single scene holding the Surge tab and its warning prompt. The
 * caller asks Wants first, then Run parses the same arguments, sets up a temporary data folder and
 * registers Build as the scene. Build makes the pieces, and the PreviewStep it shares with
 * ScreenPreview opens the prompt a moment later.
 */
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Server;

namespace Zarvo.Desktop.Tools;

/// <summary>
/// The lobby's Surge pieces by themselves (--preview surge-lobby): the Surge tab on a page, and the warning a
/// League start gives when a Surge starts within ten minutes. A sample player, a temporary folder, no server.
/// </summary>
public static class SurgeLobbyPreview
{
    public const string Name = "surge-lobby";

    /// <summary>The command line asks for this preview: "--preview surge-lobby".</summary>
    public static bool Wants(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Stops one short of the end because the name is read from the next argument: a closing
        // "--preview" has none and gives false, as an empty list does.
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--preview" && args[i + 1] == Name) return true;
        }
        return false;
    }

    public static int Run(IReadOnlyList<string> args)
    {
        DesktopOptions options;
        try
        {
            // Bad arguments end here with status 2, before the environment or the disk is touched.
            options = ToolOptions.Parse(args).Desktop;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-preview-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable(UserDataFolder.OverrideVariable, folder);
        options.Window ??= (1280, 720);
        try
        {
            return DesktopApp.Run(options, host =>
            {
                var session = ClientSession.Start(host, new ApiSettings(new Uri("http://127.0.0.1:9/api/"), "preview-only-key"));
                var user = new User { Id = 1, Username = "Anna Bell", Token = "preview", GamesLeftToday = 3 };
                // Starts 6 minutes (360 s) from now, inside the ten minutes in which the warning
                // applies.
                user.SetNextSurgeEvent(new Event
                {
                    Id = 1, EventType = Enums.GameEventType.SurgeEventWinnerTakesItAll, EventTimeInMinutes = 30,
                    StartTime = host.DeviceClock.UtcNow.AddMinutes(6).ToUnixTimeMilliseconds() / 1000.0,
                });
                session.UserManager.LoggedInUser = user;
                host.Scenes.Register(0, "Preview", Build);
            });
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Build(Node root, GameHost _)
    {
        var felt = Ui.Panel("Felt", root, Vector2.Zero, Palette.Felt);
        felt.Node.FillParent = true;
        // Named as the game names it, because other code finds the starter by this name through
        // the host.
        new Node(GameStarter.ObjectName, root).Add<GameStarter>().GameManager = new Rules.GameManager();
        // Anchored to the middle of the top edge with y upwards: 350 is half the height of 700, so
        // the centre lies 612 below that edge and the page's top 262 below it.
        var page = Ui.Panel("SurgePage", root, new Vector2(1320, 700), Palette.PanelDark.WithAlpha(1f), radius: 32, anchor: new(0.5f, 1),
            position: new(0, -262 - 350), outline: Palette.PanelEdge, outlineWidth: 3).Node;
        var modes = root.Add<LobbyGameModes>();
        modes.BuildSurgePrompts(root);
        SurgeMenu.Build(page, modes);
        // Opened by its trigger, with no League start behind it. The prompt is looked up when the
        // step runs, and a missing one is skipped.
        root.Add<PreviewStep>().Step = () => modes.StartGameSurgeWarningPrompt?.SetTrigger("open");
    }
}
