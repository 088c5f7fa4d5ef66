using System.Text.RegularExpressions;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Server;

namespace Zarvo.Screens.Account;

/// <summary>
/// Invites friends with a personal link, in English or Danish. On the desktop the share text is offered as a
/// link to copy and as a mail in the system's mail program; the frame also offers a support mail about extra games.
/// </summary>
public sealed class InviteNewPlayerMenu : Component
{
    public const string ShareTitle = "ZARVO Invitation";

    public Animator AccountOverlay = null!;
    public OpacityGroup Spinnner = null!;
    public List<Toggle> ToggleGroup = [];
    // Only the inviter is credited, once the invited player's first game is played: the words promise no more.
    public string EnglishInvitationString = "Join me at ZARVO, the card game where your last card decides! Sign up with my link, and when you have played your first game I get extra games:";
    public string DanishInvitationString = "Spil ZARVO med mig, kortspillet hvor dit sidste kort afgør det hele! Opret dig med mit link, og når du har spillet dit første spil, får jeg ekstra spil:";
    public Button SendEmailButton = null!;
    public Button CancelButton = null!;
    public TextLabel ErrorText = null!;
    public TextLabel SuccessText = null!;
    public bool DanishSelected;
    public bool EmailIsValid;
    public bool EmailTyped;

    /// <summary>The share text as it would be shown in the frame.</summary>
    public TextLabel? PreviewText;
    public AccountSettings Settings { get => field ??= Host.Features.Get<AccountSettings>(); set; }

    // The server client of the panel's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    protected override void Update()
    {
        if (Host.Input.KeyPressed(Key.Escape) && CancelButton.IsInteractable)
            Cancel();
    }

    protected override void OnEnabled() => ShowPreview();

    public void SelectEnglish()
    {
        DanishSelected = false;
        ShowPreview();
    }

    public void SelectDanish()
    {
        DanishSelected = true;
        ShowPreview();
    }

    // The language buttons show the chosen language lit (English, then Danish; one of them always).
    private void ShowPreview()
    {
        for (var i = 0; i < ToggleGroup.Count; i++)
            ToggleGroup[i].SetIsOnWithoutNotify(i == (DanishSelected ? 1 : 0));
        if (PreviewText != null)
            PreviewText.Text = ShareText() ?? "";
    }

    /// <summary>The text shared: the chosen language's invitation, a blank, the invitation address, the language code and the token.</summary>
    public string? ShareText()
    {
        if (Session.UserManager.LoggedInUser is not { } user)
            return null;
        return (DanishSelected ? DanishInvitationString : EnglishInvitationString) + " " + Settings.InvitationAddress +
               (DanishSelected ? "da" : "en") + user.InviteToken;
    }

    /// <summary>The invitation link alone, for copying.</summary>
    public string? InvitationLink() =>
        Session.UserManager.LoggedInUser is { } user ? Settings.InvitationAddress + (DanishSelected ? "da" : "en") + user.InviteToken : null;

    /// <summary>The desktop's share: the link goes to the clipboard.</summary>
    public void Share()
    {
        if (InvitationLink() is not { } link)
            return;
        Host.Clipboard.SetText(link);
        ErrorText.Text = "";
        SuccessText.Say(Words.LinkCopied);
    }

    /// <summary>The desktop's share by mail: the system's mail program with the subject and the share text.</summary>
    public void ShareByEmail()
    {
        if (ShareText() is not { } text)
            return;
        Host.UrlOpener.Open(MailAddress(text));
        ErrorText.Text = "";
        SuccessText.Say(Words.MailProgramOpens);
    }

    /// <summary>A mail link with no recipient yet: the share text must be escaped, it carries "?", "&amp;" and "=" of its own.</summary>
    public static string MailAddress(string shareText) =>
        "mailto:?subject=" + Uri.EscapeDataString(ShareTitle) + "&body=" + Uri.EscapeDataString(shareText);

    public void OpenSupport() =>
        Host.UrlOpener.Open("mailto:" + Settings.SupportEmailAddress + "?subject=" + "Zarvo Support - Extra games" + "&body=" + "Sent from Zarvo app");

    public void Cancel()
    {
        AccountOverlay.SetTrigger("closeInvite");
        ClearAll();
    }

    public void ClearAll()
    {
        DanishSelected = false;
        AccountUi.SetEnabled(SendEmailButton, false);
        ErrorText.Text = "";
        SuccessText.Text = "";
        ShowPreview();
    }
}

/// <summary>Helpers the registration uses.</summary>
public static partial class Functions
{
    /// <summary>The form a clipboard text must have at its start to count as an invitation token.</summary>
    public const string UuidPattern = "^[0-9A-Fa-f\\-]{12}";

    [GeneratedRegex(UuidPattern)]
    private static partial Regex TokenStart();

    // The invitation link's query value: a two-letter language code, then the token, up to the end of the link.
    [GeneratedRegex(@"[?&]invite=(?:da|en)([0-9A-Za-z\-]+)", RegexOptions.IgnoreCase)]
    private static partial Regex LinkToken();

    /// <summary>
    /// The invitation token on the clipboard: the whole text when it starts like a token, or the token of an
    /// invitation link (copied alone or with the invitation's words around it); else null.
    /// </summary>
    public static string? GetInviteTokenFromClipboard(IClipboard clipboard)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        var text = clipboard.GetText();
        if (string.IsNullOrEmpty(text))
            return null;
        if (LinkToken().Match(text) is { Success: true } link && TokenStart().IsMatch(link.Groups[1].Value))
            return link.Groups[1].Value;
        return TokenStart().IsMatch(text) ? text : null;
    }
}
