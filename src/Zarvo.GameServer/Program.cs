using System.Globalization;
using Zarvo.GameServer;
using Zarvo.GameServer.Events;

// The game server. "create-event --in N [--minutes M]" adds a Surge event starting in N minutes
// to the configured database and exits; anything else runs the server.
var builder = WebApplication.CreateBuilder(args.Length > 0 && args[0] == "create-event" ? args[1..] : args);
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

if (args.Length > 0 && args[0] == "create-event")
{
    var inMinutes = Option(args, "--in") ?? 5;
    var length = Option(args, "--minutes");
    var id = await app.Services.GetRequiredService<EventService>().CreateAsync(inMinutes, length);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Created event {id}, starting in {inMinutes} minutes."));
    await app.Services.GetRequiredService<Zarvo.GameServer.Storage.Database>().DisposeAsync();
    return 0;
}

await app.RunAsync();
return 0;

static int? Option(string[] args, string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : null;
}
