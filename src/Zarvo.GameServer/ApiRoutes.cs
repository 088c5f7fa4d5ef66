using System.Text.Json.Serialization;
using Zarvo.GameServer.Accounts;
using Zarvo.GameServer.Events;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Scores;

namespace Zarvo.GameServer;

public static class ApiRoutes
{
    /// <summary>
    /// Maps the API under /api/: the timestamp for everyone, every other path behind the request
    /// checks. Outside it, the password reset page and the health check.
    /// </summary>
    public static RouteGroupBuilder MapGameServer(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api");
        api.MapGet("/timestamp", Timestamp);
        var signed = api.MapGroup("").WithRequestChecks(app.ServiceProvider);
        signed.MapAccounts();
        signed.MapScores();
        signed.MapEvents();
        signed.MapOperations();
        app.MapPasswordReset();
        app.MapHealthCheck();
        return api;
    }

    /// <summary>The server's clock and the client versions it serves; a maintenance end only while it lies ahead.</summary>
    private static JsonAnswer Timestamp(ServerContext context) => Answers.Ok(new TimestampAnswer(
        context.NowSeconds,
        context.Settings.MinimumApiVersion,
        context.Settings.MaintenanceUntilTimestamp > context.NowSeconds ? context.Settings.MaintenanceUntilTimestamp : 0));

    private sealed record TimestampAnswer(
        long Timestamp,
        [property: JsonPropertyName("minimumAPIVersion")] int MinimumApiVersion,
        long MaintenanceUntilTimestamp);
}
