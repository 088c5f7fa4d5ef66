using Zarvo.GameServer.Http;

namespace Zarvo.GameServer.Events;

/// <summary>The Surge paths that name one event: its id, as a number or its decimal text.</summary>
public sealed record EventRequest(long EventId) : IJsonRequest<EventRequest>
{
    public static Checked<EventRequest> Read(RequestBody body)
    {
        body.Allow("eventId");
        return body.Result(new EventRequest(body.NumberOrText("eventId", 1, int.MaxValue)));
    }
}

/// <summary>score/get/latest_event: a game type (not used) and, optionally, the player whose place is asked.</summary>
public sealed record LatestEventRequest(long? UserId) : IJsonRequest<LatestEventRequest>
{
    public static Checked<LatestEventRequest> Read(RequestBody body)
    {
        body.Allow("gameType", "userId");
        body.Number("gameType", 0, 1000);
        return body.Result(new LatestEventRequest(body.OptionalNumber("userId", 0, long.MaxValue)));
    }
}
