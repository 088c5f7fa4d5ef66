using Zarvo.Host;

namespace Zarvo.Screens.Rankings;

/// <summary>
/// The how-to-play guide panel of the lobby: opens a moment after it is asked to, plays the animated
/// how-to-play over the whole screen, and reports two app events (the guide watched to its end, and the
/// guide's content viewed).
/// </summary>
public sealed class LobbyGuide : Component
{
    public const float OpenDelaySeconds = 1f;
    /// <summary>The content type the guide's buttons pass with their app events.</summary>
    public const string HowToPlayContent = "how_to_play";

    public Animator? Animator;
    /// <summary>The animated how-to-play that <see cref="Play"/> shows.</summary>
    public GuidePlayer Player = null!;

    private Animator Animation => Animator ??= Require<Animator>();

    public void OpenGuideView() => StartRoutine(OpenAfterDelay());

    private IEnumerator<Wait> OpenAfterDelay()
    {
        yield return Wait.Seconds(OpenDelaySeconds);
        Animation.SetTrigger("open");
    }

    /// <summary>Shows the how-to-play full screen on a black background, with pause, restart and close.</summary>
    public void Play()
    {
        LogViewContentEvent(HowToPlayContent);
        Player.Play();
    }

    public void LogCompleteTutorialEvent(string contentType) =>
        Host.SocialNetwork.LogAppEvent("fb_mobile_tutorial_completion", 0,
            new Dictionary<string, object> { ["fb_content_id"] = contentType, ["fb_success"] = 1 });

    public void LogViewContentEvent(string contentType) =>
        Host.SocialNetwork.LogAppEvent("fb_mobile_content_view", 0,
            new Dictionary<string, object> { ["fb_content_type"] = contentType, ["fb_content_id"] = contentType, ["fb_currency"] = "0 USD" });
}
