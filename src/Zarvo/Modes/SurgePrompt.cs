using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Modes;

/// <summary>
/// A small panel about the Surge (put it on a child of the prompt's dialog): it closes the prompt when there
/// is no Surge to talk about, or when the one it is about is over.
/// </summary>
public sealed class SurgePrompt : Component
{
    public TextLabel? TitleText;
    public Phrase Title = Words.GetReadyToWin;
    public bool IsEnabled;

    private Dialog? Prompt => Node.Parent?.Get<Dialog>();

    protected override void OnEnabled() => IsEnabled = true;

    protected override void OnDisabled() => IsEnabled = false;

    protected override void Update()
    {
        var next = SurgeAccount.NextEvent(Host);
        if (next == null || (IsEnabled && next.TimeUntilEvent(Host.DeviceClock).TotalMinutes <= -next.EventTimeInMinutes))
        {
            if (Prompt is { IsOpen: true } prompt) prompt.Close();
        }
    }
}
