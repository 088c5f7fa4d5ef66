namespace Zarvo.Host;

/// <summary>
/// The social network's SDK as the game calls it. So far the game only reports app events (a level
/// reached after a game); sign-in and the profile picture join it with the account screens.
/// </summary>
public interface ISocialNetwork
{
    /// <summary>One analytics event with a numeric value and text parameters; nothing is read back.</summary>
    void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>An app event as it was reported.</summary>
public sealed record AppEvent(string Name, float Value, IReadOnlyDictionary<string, object> Parameters);

/// <summary>
/// The social network on a machine without its SDK: events are kept on the device (the most recent
/// <see cref="Capacity"/> of them) and go no further.
/// </summary>
public sealed class LocalSocialNetwork : ISocialNetwork
{
    public const int Capacity = 100;

    private readonly Queue<AppEvent> events = new();

    /// <summary>The events reported so far, oldest first.</summary>
    public IReadOnlyCollection<AppEvent> AppEvents => events;

    public void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        if (events.Count == Capacity)
            events.Dequeue();
        events.Enqueue(new AppEvent(eventName, valueToSum, new Dictionary<string, object>(parameters)));
    }
}
