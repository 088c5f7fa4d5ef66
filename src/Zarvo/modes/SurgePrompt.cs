using Zarvo.Host;

namespace Zarvo.Modes;

/// <summary>
/// A small panel about the Surge (put it on a child of the prompt's dialog): it closes the prompt when there
/// is no Surge to talk about, or when the one it is about is over.
/// </summary>
public sealed class SurgePrompt : Component
{
    public TextLabel? titleText;
    public string title = "Get ready to win";
    public bool isEnabled;

    private Dialog? Prompt => Node.Parent?.Get<Dialog>();

    protected override void OnEnabled() => isEnabled = true;

    protected override void OnDisabled() => isEnabled = false;

    protected override void Update()
    {
        var next = SurgeAccount.NextEvent(Host);
        if (next == null || (isEnabled && next.TimeUntilEvent(Host.DeviceClock).TotalMinutes <= -next.eventTimeInMinutes))
        {
            if (Prompt is { IsOpen: true } prompt) prompt.Close();
        }
    }
}
