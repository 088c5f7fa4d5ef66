using Dapper;

namespace Zarvo.GameServer.Operations;

/// <summary>
/// GET /healthz: ok only when the database can be written right now (its file still in place,
/// room on the disk, a row updated and committed); else 503 naming the problem.
/// </summary>
public sealed class HealthCheck(ServerContext context) : IDisposable
{
    // One probe at a time, and at most one a second: the path needs no login, so callers must not multiply the writes.
    private readonly SemaphoreSlim probing = new(1, 1);
    private (long At, string? Problem)? lastProbe;

    public void Map(IEndpointRouteBuilder app) => app.MapGet("/healthz", HealthAsync);

    private async Task<IResult> HealthAsync()
    {
        var database = context.Database.Dialect.ToString();
        var problem = await ProbeAsync();
        if (problem is not null)
            return Results.Json(new { status = "failing", database, problem }, statusCode: StatusCodes.Status503ServiceUnavailable);
        var schema = await context.Database.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT MAX(version) FROM schema_version"));
        return Http.Answers.Ok(new { status = "ok", database, schema });
    }

    private async Task<string?> ProbeAsync()
    {
        await probing.WaitAsync();
        try
        {
            var now = context.NowSeconds;
            if (lastProbe is { } last && last.At == now)
                return last.Problem;
            var problem = await context.Database.ProbeAsync(now, context.Settings.MinimumFreeDiskMegabytes * 1024L * 1024L);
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
