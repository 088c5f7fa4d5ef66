using System.Text.RegularExpressions;
using Zarvo.Device;
using Zarvo.Host;

namespace Zarvo.Screens.Account;

/// <summary>
/// Invites friends with a personal link, in English or Danish. On the desktop the share text is offered as a
/// link to copy and as a mail in the system's mail program; the frame also offers a support mail about extra games.
/// </summary>
public sealed class InviteNewPlayerMenu : Component
{
    public const string shareTitle = "ZARVO Invitation";

    public Animator accountOverlay = null!;
    public OpacityGroup spinnner = null!;
    public List<Toggle> toggleGroup = [];
    public string englishInvitationString = "Join me at ZARVO, the card game where your last card decides! Sign up with my link and we both get extra games:";
    public string danishInvitationString = "Spil ZARVO med mig, kortspillet hvor dit sidste kort afgør det hele! Opret dig med mit link, så får vi begge ekstra spil:";
    public Button sendEmailButton = null!;
    public Button cancelButton = null!;
    public TextLabel errorText = null!;
    public TextLabel successText = null!;
    public bool danishSelected;
    public bool emailIsValid;
    public bool emailTyped;

    /// <summary>The share text as it would be shown in the frame.</summary>
    public TextLabel? previewText;
    public AccountSettings settings = AccountSettings.Current;

    protected override void Update()
    {
        if (Host.Input.KeyPressed(Key.Escape) && cancelButton.IsInteractable)
            Cancel();
    }

    protected override void OnEnabled() => ShowPreview();

    public void SelectEnglish()
    {
        danishSelected = false;
        ShowPreview();
    }

    public void SelectDanish()
    {
        danishSelected = true;
        ShowPreview();
    }

    private void ShowPreview()
    {
        if (previewText != null)
            previewText.Text = ShareText() ?? "";
    }

    /// <summary>The text shared: the chosen language's invitation, a blank, the invitation address, the language code and the token.</summary>
    public string? ShareText()
    {
        if (UserManager.LoggedInUser is not { } user)
            return null;
        return (danishSelected ? danishInvitationString : englishInvitationString) + " " + settings.invitationAddress +
               (danishSelected ? "da" : "en") + user.inviteToken;
    }

    /// <summary>The invitation link alone, for copying.</summary>
    public string? InvitationLink() =>
        UserManager.LoggedInUser is { } user ? settings.invitationAddress + (danishSelected ? "da" : "en") + user.inviteToken : null;

    /// <summary>The desktop's share: the link goes to the clipboard.</summary>
    public void Share()
    {
        if (InvitationLink() is not { } link)
            return;
        Host.Clipboard.SetText(link);
        errorText.Text = "";
        successText.Text = "The invitation link is copied. Paste it to your friends.";
    }

    /// <summary>The desktop's share by mail: the system's mail program with the subject and the share text.</summary>
    public void ShareByEmail()
    {
        if (ShareText() is not { } text)
            return;
        Host.UrlOpener.Open(MailAddress(text));
        errorText.Text = "";
        successText.Text = "Your mail program opens with the invitation.";
    }

    /// <summary>A mail link with no recipient yet: the share text must be escaped, it carries "?", "&amp;" and "=" of its own.</summary>
    public static string MailAddress(string shareText) =>
        "mailto:?subject=" + Uri.EscapeDataString(shareTitle) + "&body=" + Uri.EscapeDataString(shareText);

    public void OpenSupport() =>
        Host.UrlOpener.Open("mailto:" + settings.supportEmailAddress + "?subject=" + "Zarvo Support - Extra games" + "&body=" + "Sent from Zarvo app");

    public void Cancel()
    {
        accountOverlay.SetTrigger("closeInvite");
        ClearAll();
    }

    public void ClearAll()
    {
        foreach (var toggle in toggleGroup.Where(t => t.IsOn))
            toggle.IsOn = false;
        danishSelected = false;
        AccountUi.SetEnabled(sendEmailButton, false);
        errorText.Text = "";
        successText.Text = "";
        ShowPreview();
    }
}

/// <summary>Helpers the registration uses.</summary>
public static partial class Functions
{
    /// <summary>The form a clipboard text must have at its start to count as an invitation token.</summary>
    public const string uuidPattern = "^[0-9A-Fa-f\\-]{12}";

    [GeneratedRegex(uuidPattern)]
    private static partial Regex TokenStart();

    /// <summary>The whole clipboard text when it starts like an invitation token, else null.</summary>
    public static string? GetInviteTokenFromClipboard(IClipboard clipboard)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        var text = clipboard.GetText();
        if (string.IsNullOrEmpty(text))
            return null;
        return TokenStart().IsMatch(text) ? text : null;
    }
}
