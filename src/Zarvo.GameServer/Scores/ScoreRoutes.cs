/*
 * Routes POST requests under /score to two handler objects from the service container, one for
 * submitted results and one shared by the three period lists.
 */
using Zarvo.GameServer.Http;

namespace Zarvo.GameServer.Scores;

public static class ScoreRoutes
{
    /// <summary>Maps the League paths under score/: a game's results and the day, week and month lists.</summary>
    public static RouteGroupBuilder MapScores(this IEndpointRouteBuilder api)
    {
        // Resolved once while mapping, so concurrent requests share these instances, and a missing
        // registration throws here rather than on a request.
        var results = api.ServiceProvider.GetRequiredService<ResultEndpoints>();
        var lists = api.ServiceProvider.GetRequiredService<ListEndpoints>();
        var score = api.MapGroup("/score");
        score.MapPost("/add_multiple", results.AddAsync);
        var get = score.MapGroup("/get");
        // The period comes from the path alone, since ListRequest allows only gameType in the
        // body.
        get.MapPost("/day", (JsonBody<ListRequest> body) => lists.ListAsync(body, PeriodKind.Day));
        get.MapPost("/week", (JsonBody<ListRequest> body) => lists.ListAsync(body, PeriodKind.Week));
        get.MapPost("/month", (JsonBody<ListRequest> body) => lists.ListAsync(body, PeriodKind.Month));
        return score;
    }
}
