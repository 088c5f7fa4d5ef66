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
    public const string OpenState = "LobbyPrompt_open";
    public const string CloseState = "LobbyPrompt_close";

    public TextLabel? MessageText;
    public Animator? Anim;
    public bool IsOpen;
    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); set; }

    public string Message
    {
        get => MessageText?.Text ?? "";
        set
        {
            if (MessageText != null) MessageText.Text = value;
        }
    }

    protected override void Start() => Anim ??= Get<Animator>();

    public void Show() => StartRoutine(ShowDelayed());

    private IEnumerator<Wait> ShowDelayed()
    {
        var delays = GameManager.Delays;
        yield return Wait.Seconds(delays.ClearTableDelay + delays.RevealLastCardsDelay + delays.ExcludeCardsDelay);
        IsOpen = true;
        Animation.Play(OpenState);
    }

    public void Hide()
    {
        if (IsOpen) TappedCancel();
    }

    public void TappedCancel()
    {
        IsOpen = false;
        Animation.Play(CloseState);
    }

    public void TappedTryAgain()
    {
        TappedCancel();
        GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
    }

    private Animator Animation => Anim ??= Require<Animator>();
}
