/*
 * Holds the table's clips as plain data: each can be set only while the object is being built and
 * may stay null, so code that plays one has to allow for a missing clip.
 */
using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>The clips the table plays as the match goes on.</summary>
public sealed class TableSoundSet
{
    public SoundClip? PresentPlayers { get; init; }
    public SoundClip? ClearTable { get; init; }
    public SoundClip? WonCard { get; init; }
    public SoundClip? LostCard { get; init; }
    public SoundClip? WonHand { get; init; }
    public SoundClip? LostHand { get; init; }
    public SoundClip? WonGame { get; init; }
    public SoundClip? LostGame { get; init; }
    public SoundClip? ExcludePlayer { get; init; }
    public SoundClip? CleanSheet { get; init; }
    public SoundClip? FourOfAKind { get; init; }
    public SoundClip? Knockout { get; init; }
}
