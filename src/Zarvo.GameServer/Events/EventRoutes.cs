namespace Zarvo.GameServer.Events;

public static class EventRoutes
{
    /// <summary>Maps the Surge paths: the next event, and under score/get/ its standing, leaders, close, lists and winners.</summary>
    public static RouteGroupBuilder MapEvents(this IEndpointRouteBuilder api)
    {
        var events = api.ServiceProvider.GetRequiredService<EventEndpoints>();
        var surge = api.MapGroup("");
        surge.MapGet("/event/get/next_rush_event", events.NextAsync);
        var get = surge.MapGroup("/score/get");
        get.MapPost("/minimal_event", events.MinimalAsync);
        get.MapPost("/event_leaderboard", events.LeadersAsync);
        get.MapPost("/event_closed", events.ClosedAsync);
        get.MapPost("/latest_event", events.LatestAsync);
        get.MapPost("/event", events.EventListAsync);
        get.MapGet("/winners_gamescore", events.WinnersAsync);
        return surge;
    }
}
