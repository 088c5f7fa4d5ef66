using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;
using Zarvo.GameServer.Http;

namespace Zarvo.GameServer.Operations;

/// <summary>
/// GET /healthz: ok only when the database can be written right now (its file still in place,
/// room on the disk, a row updated and committed); else 503 naming the problem. The path needs no
/// login, so the answer names no file or host: a problem is logged with them once, when it starts.
/// </summary>
public sealed class HealthCheck(ServerContext context, ILogger<HealthCheck> logger) : IDisposable
{
    // One probe at a time, and at most one a second: the path needs no login, so callers must not multiply the writes.
    private readonly SemaphoreSlim probing = new(1, 1);
    private (long At, string? Problem)? lastProbe;

    public async Task<Results<JsonAnswer, JsonHttpResult<Failing>>> HealthAsync()
    {
        var database = context.Database.Dialect.ToString();
        var problem = await ProbeAsync();
        if (problem is not null)
            return TypedResults.Json(new Failing("failing", database, problem), statusCode: StatusCodes.Status503ServiceUnavailable);
        var schema = await context.Database.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT MAX(version) FROM schema_version"));
        return Answers.Ok(new { Status = "ok", Database = database, Schema = schema });
    }

    /// <summary>The answer while the database cannot be written.</summary>
    public sealed record Failing(string Status, string Database, string Problem);

    private async Task<string?> ProbeAsync()
    {
        await probing.WaitAsync();
        try
        {
            var now = context.NowSeconds;
            if (lastProbe is { } last && last.At == now)
                return last.Problem;
            string? detail = null;
            var problem = await context.Database.ProbeAsync(now, context.Settings.MinimumFreeDiskMegabytes * 1024L * 1024L, d => detail = d);
            if (problem is not null && problem != lastProbe?.Problem)
                logger.LogWarning("Health check failing for {Location}: {Problem} {Detail}", context.Database.Location, problem, detail ?? "");
            lastProbe = (now, problem);
            return problem;
        }
        finally
        {
            probing.Release();
        }
    }

    public void Dispose() => probing.Dispose();
}

public static class HealthCheckRoutes
{
    /// <summary>Maps GET /healthz, which needs no key.</summary>
    public static RouteHandlerBuilder MapHealthCheck(this IEndpointRouteBuilder app) =>
        app.MapGet("/healthz", app.ServiceProvider.GetRequiredService<HealthCheck>().HealthAsync);
}
