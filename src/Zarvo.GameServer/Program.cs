using System.Globalization;
using Zarvo.GameServer;
using Zarvo.GameServer.Events;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Storage;

// The game server. Operator commands work on the configured database and exit:
// "create-event --in N [--minutes M]" adds a Surge event starting in N minutes; "payouts" lists the
// payout requests. Anything else runs the server.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(ServerUsage.Text);
    return 0;
}
var command = args.Length > 0 && args[0] is "create-event" or "payouts" ? args[0] : null;
var builder = WebApplication.CreateBuilder(command is null ? args : args[1..]);
WebApplication app;
try
{
    app = GameServerHost.Build(builder);
}
catch (InvalidOperationException problem)
{
    Console.Error.WriteLine(problem.Message);
    return 2;
}
await GameServerHost.PrepareAsync(app);

if (command == "create-event")
{
    var inMinutes = Option(args, "--in") ?? 5;
    var length = Option(args, "--minutes");
    var id = await app.Services.GetRequiredService<EventService>().CreateAsync(inMinutes, length);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Created event {id}, starting in {inMinutes} minutes."));
}
if (command == "payouts")
{
    foreach (var line in await Payouts.ListAsync(app.Services.GetRequiredService<Database>()))
        Console.WriteLine(line);
}
if (command is not null)
{
    await app.Services.GetRequiredService<Database>().DisposeAsync();
    return 0;
}

await app.StartAsync();
await app.Services.GetRequiredService<EventService>().AnnounceStartupSurgeAsync();
await app.WaitForShutdownAsync();
return 0;

static int? Option(string[] args, string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : null;
}
