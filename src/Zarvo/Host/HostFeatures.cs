namespace Zarvo.Host;

/// <summary>
/// The objects one host's game is built from, one per type: the game's composition root puts them here when
/// the host starts, and a component that the scene builders do not hand them to finds them through its host.
/// </summary>
public sealed class HostFeatures
{
    private readonly Dictionary<Type, object> features = [];

    /// <summary>Makes <paramref name="feature"/> this host's <typeparamref name="T"/>, replacing an earlier one.</summary>
    public void Set<T>(T feature) where T : class
    {
        ArgumentNullException.ThrowIfNull(feature);
        features[typeof(T)] = feature;
    }

    /// <summary>This host's <typeparamref name="T"/>, or null when it has none.</summary>
    public T? Find<T>() where T : class => features.TryGetValue(typeof(T), out var feature) ? (T)feature : null;

    /// <summary>This host's <typeparamref name="T"/>; an error naming the missing type when it has none.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"This host has no {typeof(T).Name}: start the game on it first.");
}
