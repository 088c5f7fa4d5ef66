using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Screens.Account;

/// <summary>
/// The prompt the table shows when a game result could not be sent: it opens after the end-of-game effects
/// (clear table, reveal, exclusion), and its try-again button sends the result again.
/// </summary>
public sealed class ErrorPrompt : Component, IErrorPrompt
{
    public const string openState = "LobbyPrompt_open";
    public const string closeState = "LobbyPrompt_close";

    public TextLabel? messageText;
    public Animator? anim;
    public bool isOpen;
    public GameManager gameManager = GameManager.shared;

    public string message
    {
        get => messageText?.Text ?? "";
        set
        {
            if (messageText != null) messageText.Text = value;
        }
    }

    protected override void Start() => anim ??= Get<Animator>();

    public void Show() => StartRoutine(ShowDelayed());

    private IEnumerator<Wait> ShowDelayed()
    {
        var delays = gameManager.delays;
        yield return Wait.Seconds(delays.clearTableDelay + delays.revealLastCardsDelay + delays.excludeCardsDelay);
        isOpen = true;
        Animation.Play(openState);
    }

    public void Hide()
    {
        if (isOpen) TappedCancel();
    }

    public void TappedCancel()
    {
        isOpen = false;
        Animation.Play(closeState);
    }

    public void TappedTryAgain()
    {
        TappedCancel();
        gameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
    }

    private Animator Animation => anim ??= Require<Animator>();
}
