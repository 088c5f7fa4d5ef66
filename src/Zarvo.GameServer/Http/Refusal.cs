using System.Data.Common;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Http;

/// <summary>
/// A refused request: the status and a plain reason, which the client searches for its phrases.
/// Nothing the request started is kept.
/// </summary>
public sealed class Refusal : IResult, IStatusCodeHttpResult
{
    public Refusal(int status, string reason)
    {
        Status = status;
        Reason = reason;
    }

    public int Status { get; }

    public string Reason { get; }

    int? IStatusCodeHttpResult.StatusCode => Status;

    public static Refusal Unauthorized { get; } = new(StatusCodes.Status401Unauthorized, "Unauthorized");

    public static Refusal BadRequest(string reason) => new(StatusCodes.Status400BadRequest, reason);

    public static Refusal NotFound(string reason) => new(StatusCodes.Status404NotFound, reason);

    public static Refusal Conflict(string reason) => new(StatusCodes.Status409Conflict, reason);

    public static Refusal TooManyRequests(string reason) => new(StatusCodes.Status429TooManyRequests, reason);

    public static Refusal Unavailable(string reason) => new(StatusCodes.Status503ServiceUnavailable, reason);

    public Task ExecuteAsync(HttpContext httpContext)
    {
        httpContext.RequestServices.GetService<Operations.ServerMetrics>()?.Refused(Status, Reason);
        return new JsonAnswer(Answers.SerializeRefusal(Reason), Status).ExecuteAsync(httpContext);
    }
}

/// <summary>A value read or worked out for a request, or the refusal that says why there is none.</summary>
public readonly struct Checked<T>
{
    private Checked(T value, Refusal? problem)
    {
        Value = value;
        Problem = problem;
    }

    /// <summary>The value; the type's default when refused.</summary>
    public T Value { get; }

    public Refusal? Problem { get; }

    public static implicit operator Checked<T>(T value) => new(value, null);

    public static implicit operator Checked<T>(Refusal problem) => new(default!, problem);
}

/// <summary>Writes whose work may refuse.</summary>
public static class CheckedWrites
{
    /// <summary>Runs work in a transaction that is committed when it gives a value and undone when it refuses (or throws).</summary>
    public static Task<Checked<T>> WriteCheckedAsync<T>(this Database database, Func<DbConnection, DbTransaction, Task<Checked<T>>> work) =>
        database.WriteAsync(work, outcome => outcome.Problem is null);
}
