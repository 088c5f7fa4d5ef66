/*
 * Lets a logged-in user change the password, phone number or user name, or link a Facebook
 * account. ChangeFrame carries the common path for the three changes: validators enable the action
 * button, Act calls the subclass's Perform, and the server's answer leads to CloseDelayed or
 * ShowError. The Facebook menu stands apart and chains three asynchronous steps: sign-in, profile
 * query and the server's Create. In both, the spinner's opacity doubles as the busy flag, so it
 * has to be shown before a request starts and hidden when the work ends. A static helper at the
 * end logs the app events once the link succeeds.
 */
using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Screens.Account;

/// <summary>
/// What the three change frames share: a button enabled only for valid input, the waiting indicator during
/// the request, a success line and a close two seconds later, or the error's message. A field's message is
/// shown when it loses the keyboard or Enter is pressed; while typing, only the button follows the input.
/// Escape closes the frame unless it is already closing.
/// </summary>
public abstract class ChangeFrame : Component
{
    public const float CloseDelaySeconds = 2f;

    public Animator AccountOverlay = null!;
    public TextLabel ErrorText = null!;
    public TextLabel SuccessText = null!;
    public Button CancelButton = null!;
    public OpacityGroup Spinnner = null!;

    private readonly Dictionary<TextField, bool> focusSeen = [];
    /// <summary>
    /// Tells Act and OnDisabled whether a successful change is still waiting to close.
    /// </summary>
    private Routine? closeRoutine;

    protected abstract Button ActionButton { get; }
    protected abstract string CloseTrigger { get; }
    /// <summary>
    /// Read again on each Update, so it must keep giving the same fields as in Start; a field not
    /// seen there has no entry in focusSeen and the lookup would throw.
    /// </summary>
    protected abstract IEnumerable<(TextField Field, Action<bool> Validate)> Validated { get; }

    /// <summary>The panel this frame belongs to.</summary>
    protected AccountView? AccountView => AccountOverlay.Node.Get<AccountView>();

    /// <summary>The server client of the panel's host.</summary>
    protected ClientSession Session => Host.Features.Get<ClientSession>();

    protected override void Start()
    {
        foreach (var (field, validate) in Validated)
        {
            // While typing, validators run without messages and affect the button; an error
            // already shown goes away once the text is valid.
            field.ValueChanged += _ => validate(false);
            field.Submitted += _ => Submit(validate);
            focusSeen[field] = false;
        }
        ActionButton.Clicked += Act;
        CancelButton.Clicked += Cancel;
    }

    private void Submit(Action<bool> validate)
    {
        // Validation comes first because it sets the button's state, which the next line reads.
        validate(true);
        if (ActionButton.IsInteractable)
            Act();
    }

    protected override void Update()
    {
        foreach (var (field, validate) in Validated)
        {
            var was = focusSeen[field];
            focusSeen[field] = field.IsFocused;
            // Only the change from focused to unfocused shows messages, not each update without
            // focus.
            if (was && !field.IsFocused)
                validate(true);
        }
        // CloseAfterDelay disables the cancel button, and that is what makes Escape do nothing
        // while the frame is closing.
        if (Host.Input.KeyPressed(Key.Escape) && CancelButton.IsInteractable)
            Cancel();
    }

    private void Act()
    {
        // A second press while the request runs (or the frame closes) does nothing.
        if (Spinnner.Alpha > 0 || closeRoutine is { IsRunning: true })
            return;
        Perform();
    }

    /// <summary>The frame's action: the request and its answer.</summary>
    protected abstract void Perform();

    /// <summary>
    /// Starts the closing animation and wipes the input at once, so the frame is blank when it
    /// opens again.
    /// </summary>
    public void Cancel()
    {
        AccountOverlay.SetTrigger(CloseTrigger);
        ClearAll();
    }

    /// <summary>
    /// Perform must call this before sending, since Act recognises a running request by the
    /// spinner's opacity.
    /// </summary>
    public void ShowSpinner()
    {
        AccountUi.SetSpinner(Spinnner, true);
        ErrorText.Text = "";
    }

    public void HideSpinner() => AccountUi.SetSpinner(Spinnner, false);

    /// <summary>Shows the error's message in the frame and logs its type; the frame stays open with its fields.</summary>
    protected void ShowError(NetworkErrorType error)
    {
        ErrorText.Say(Words.ErrorOf(error));
        Log(error.ToString());
    }

    protected void CloseDelayed(Phrase success)
    {
        SuccessText.Say(success);
        // Callers start this before hiding the spinner, so Act is blocked first by the spinner and
        // then by the routine, with no gap between them.
        closeRoutine = StartRoutine(CloseAfterDelay());
    }

    private IEnumerator<Wait> CloseAfterDelay()
    {
        // Both buttons stay off for the whole wait, so that neither a new request nor a cancel can
        // cut into the closing.
        AccountUi.SetEnabled(ActionButton, false);
        AccountUi.SetEnabled(CancelButton, false);
        yield return Wait.Seconds(CloseDelaySeconds);
        FinishClose();
    }

    /// <summary>
    /// Ends a successful change, either after the delay or early from OnDisabled. Cancel is enabled
    /// again here, while the action button is left to ClearAll, which keeps it disabled until there
    /// is valid input.
    /// </summary>
    private void FinishClose()
    {
        AccountOverlay.SetTrigger(CloseTrigger);
        AccountUi.SetEnabled(CancelButton, true);
        ClearAll();
    }

    // Leaving the page while the frame waits to close still closes it: a routine ends with its node's activity.
    protected override void OnDisabled()
    {
        if (closeRoutine is not { IsRunning: true } routine)
            return;
        // Stopped before finishing by hand, so the closing steps run once.
        routine.Stop();
        FinishClose();
    }

    /// <summary>
    /// Must reset the subclass's flags, fields, action button and messages, because both Cancel and
    /// FinishClose rely on it to leave the frame ready for its next opening.
    /// </summary>
    public abstract void ClearAll();

    /// <summary>
    /// The length rule shared by the validators: valid at the minimum or more, else the message (when shown);
    /// a text long enough must also keep the account rule the server checks, else the server's reason shows.
    /// </summary>
    protected bool LengthValid(TextField field, ref bool typed, int minimum, ShownText message, bool displayError,
        Func<string, bool> rule, NetworkErrorType broken)
    {
        // A field that was never filled is invalid but gets no message; once it has held text,
        // empty counts as too short.
        if (!typed && field.Text.Length == 0)
            return false;
        typed = true;
        // With a minimum of 4, "abc" gives the length message, while "abcd" is accepted if the
        // rule holds and otherwise gives the message of the broken rule.
        if (field.Text.Length >= minimum && rule(field.Text))
        {
            ErrorText.Text = "";
            return true;
        }
        // Without displayError the label is left as it is, so an earlier message stays until the
        // text becomes valid.
        if (displayError)
            ErrorText.Say(field.Text.Length >= minimum ? Words.ErrorOf(broken) : message);
        return false;
    }

    protected static void Empty(params TextField[] fields)
    {
        // Set without notification, so clearing does not run the validators and mark the fields as
        // bad input.
        foreach (var field in fields)
            field.SetTextWithoutNotify("");
    }

    protected void ClearMessages()
    {
        ErrorText.Text = "";
        SuccessText.Text = "";
    }
}

/// <summary>Changes the password: the old one as typed and a new one of at least <see cref="MinPasswordLength"/> characters.</summary>
public sealed class ChangePasswordMenu : ChangeFrame
{
    public TextField OldPasswordField = null!;
    public TextField NewPasswordField = null!;
    public TextLabel ShownOldPasswordText = null!;
    public TextLabel HiddenOldPasswordText = null!;
    public TextLabel ShownNewPasswordText = null!;
    public TextLabel HiddenNewPasswordText = null!;
    public Button ChangePasswordButton = null!;
    public int MinPasswordLength = AccountRules.PasswordMinLength;

    private bool oldTyped, oldValid, newTyped, newValid;

    protected override Button ActionButton => ChangePasswordButton;
    protected override string CloseTrigger => "closeChangePassword";
    /// <summary>
    /// The old password is checked only for having been typed, with no message of its own, so its
    /// validator ignores the display flag.
    /// </summary>
    protected override IEnumerable<(TextField, Action<bool>)> Validated =>
        [(OldPasswordField, _ => OldPasswordValid()), (NewPasswordField, NewPasswordValid)];

    public void OldPasswordValid()
    {
        oldTyped |= OldPasswordField.Text.Length > 0;
        oldValid = oldTyped;
        UpdateButton();
    }

    public void NewPasswordValid(bool displayError)
    {
        // The minimum is tested before the rule, so when the rule fails the text is already long
        // enough and the too-long error is the one to show.
        newValid = LengthValid(NewPasswordField, ref newTyped, MinPasswordLength,
            Words.NewPasswordTooShort.With(MinPasswordLength), displayError,
            AccountRules.IsPassword, NetworkErrorType.PasswordTooLong);
        UpdateButton();
    }

    private void UpdateButton() => AccountUi.SetEnabled(ChangePasswordButton, oldValid && newValid);

    public void ShowOldPassword(bool show) => Preview(show, OldPasswordField, ShownOldPasswordText, HiddenOldPasswordText);

    public void ShowNewPassword(bool show) => Preview(show, NewPasswordField, ShownNewPasswordText, HiddenNewPasswordText);

    /// <summary>
    /// Copies the text at the moment of the call; later typing does not reach the label until the
    /// next call. Hiding empties the label too, so the plain password does not remain in it.
    /// </summary>
    private static void Preview(bool show, TextField field, TextLabel shown, TextLabel hidden)
    {
        shown.Text = show ? field.Text : "";
        shown.Node.SetActive(show);
        hidden.Node.SetActive(!show);
    }

    protected override void Perform()
    {
        ShowSpinner();
        Session.UserApi.ChangePassword(OldPasswordField.Text, NewPasswordField.Text, (_, error) =>
        {
            if (IsDestroyed)
                return;
            // The first callback argument is ignored; the error value alone decides between
            // success and failure.
            if (error == NetworkErrorType.NoError)
                CloseDelayed(Words.PasswordUpdated);
            else
                ShowError(error);
            HideSpinner();
        });
    }

    public override void ClearAll()
    {
        oldTyped = oldValid = newTyped = newValid = false;
        Empty(OldPasswordField, NewPasswordField);
        // Both previews are switched off, so the next opening starts with hidden passwords and
        // empty labels.
        ShowOldPassword(false);
        ShowNewPassword(false);
        AccountUi.SetEnabled(ChangePasswordButton, false);
        ClearMessages();
    }
}

/// <summary>Changes the phone number and its country code, as the server's account rules allow them.</summary>
public sealed class ChangePhoneNumberMenu : ChangeFrame
{
    public TextField CountryCodeField = null!;
    public TextField PhoneNumberField = null!;
    public Button ChangePhoneNumberButton = null!;
    public int MinCountryCodeLength = AccountRules.CountryCodeMinLength;
    public int MinPhoneNumberLength = AccountRules.PhoneNumberMinLength;

    /// <summary>
    /// The typed flags go to LengthValid by reference and stay set until ClearAll; the valid flags
    /// hold its latest results and together enable the button.
    /// </summary>
    private bool codeTyped, codeValid, phoneTyped, phoneValid;

    protected override Button ActionButton => ChangePhoneNumberButton;
    protected override string CloseTrigger => "closeChangePhoneNumber";
    protected override IEnumerable<(TextField, Action<bool>)> Validated =>
        [(CountryCodeField, CountryCodeValid), (PhoneNumberField, PhoneNumberValid)];

    public void CountryCodeValid(bool displayError)
    {
        codeValid = LengthValid(CountryCodeField, ref codeTyped, MinCountryCodeLength,
            Words.CountryCodeTooShort.With(MinCountryCodeLength), displayError,
            AccountRules.IsCountryCode, NetworkErrorType.CountryCodeInvalid);
        UpdateButton();
    }

    public void PhoneNumberValid(bool displayError)
    {
        phoneValid = LengthValid(PhoneNumberField, ref phoneTyped, MinPhoneNumberLength,
            Words.PhoneNumberTooShort.With(MinPhoneNumberLength), displayError,
            AccountRules.IsPhoneNumber, NetworkErrorType.PhoneNumberInvalid);
        UpdateButton();
    }

    private void UpdateButton() => AccountUi.SetEnabled(ChangePhoneNumberButton, phoneValid && codeValid);

    /// <summary>
    /// Fills in the stored values. Text is assigned directly, not through SetTextWithoutNotify, so
    /// the validators can follow and set the button. An empty stored value leaves its field
    /// untouched, and without a user nothing is filled in.
    /// </summary>
    public void FrameOpened()
    {
        if (Session.UserManager.LoggedInUser is not { } user)
            return;
        if (!string.IsNullOrEmpty(user.PhoneNumber))
            PhoneNumberField.Text = user.PhoneNumber;
        if (!string.IsNullOrEmpty(user.CountryCode))
            CountryCodeField.Text = user.CountryCode;
    }

    protected override void Perform()
    {
        if (Session.UserManager.LoggedInUser is not { } user)
            return;
        ShowSpinner();
        // Taken before the request because the fields may change or be cleared before the answer;
        // on success these copies, which the server accepted, are stored in the user.
        var (phone, code) = (PhoneNumberField.Text, CountryCodeField.Text);
        // The call carries name, phone and country code together, so the unchanged name is sent
        // along.
        Session.UserApi.ChangeProfileData(user.Username, phone, code, (success, error) =>
        {
            if (IsDestroyed)
                return;
            if (success)
            {
                (user.CountryCode, user.PhoneNumber) = (code, phone);
                // Called after the user object has its new values, so the panel is refreshed from
                // current data.
                AccountView?.UpdatePhoneNumber();
                CloseDelayed(Words.PhoneNumberUpdated);
            }
            else
            {
                ShowError(error);
            }
            HideSpinner();
        });
    }

    public override void ClearAll()
    {
        codeTyped = codeValid = phoneTyped = phoneValid = false;
        Empty(CountryCodeField, PhoneNumberField);
        AccountUi.SetEnabled(ChangePhoneNumberButton, false);
        ClearMessages();
    }
}

/// <summary>Changes the user name; characters outside the basic multilingual plane (emoji) are removed as typed.</summary>
public sealed partial class ChangeUsernameMenu : ChangeFrame
{
    public TextField UsernameField = null!;
    public Button ChangeUsernameButton = null!;
    public int MinUsernameLength = AccountRules.UserNameMinLength;

    private bool nameTyped, nameValid;

    protected override Button ActionButton => ChangeUsernameButton;
    protected override string CloseTrigger => "closeChangeUsername";
    protected override IEnumerable<(TextField, Action<bool>)> Validated => [(UsernameField, UserNameValid)];

    /// <summary>
    /// Matches one UTF-16 surrogate. A character outside the basic plane consists of two, and both
    /// are removed: "Bo" followed by U+1F600 has length 4 and is cut to "Bo" with length 2.
    /// </summary>
    [GeneratedRegex(@"\p{Cs}")]
    private static partial Regex Surrogates();

    public void UserNameValid(bool displayError)
    {
        // What was typed counts, even when the cleaning leaves nothing of it.
        nameTyped |= UsernameField.Text.Length > 0;
        // Cleaned before the length check, so removed characters do not count towards the minimum.
        var clean = Surrogates().Replace(UsernameField.Text, "");
        // Written back only when something was removed, and without notification, so the change
        // does not call this validator again.
        if (clean != UsernameField.Text)
            UsernameField.SetTextWithoutNotify(clean);
        // The minimum is checked by LengthValid and the maximum by the rule passed in, so the
        // UsernameLength error shows only for names that are too long.
        nameValid = LengthValid(UsernameField, ref nameTyped, MinUsernameLength,
            Words.UserNameTooShort.With(MinUsernameLength), displayError,
            name => name.Length <= AccountRules.UserNameMaxLength, NetworkErrorType.UsernameLength);
        AccountUi.SetEnabled(ChangeUsernameButton, nameValid);
    }

    public void FrameOpened()
    {
        if (Session.UserManager.LoggedInUser is { } user)
            UsernameField.Text = user.Username;
    }

    protected override void Perform()
    {
        // Without a logged-in user nothing is sent and the spinner is not shown, so the frame
        // stays usable.
        if (Session.UserManager.LoggedInUser is not { } user)
            return;
        ShowSpinner();
        var name = UsernameField.Text;
        // Phone number and country code go along unchanged, because the call takes the whole
        // profile.
        Session.UserApi.ChangeProfileData(name, user.PhoneNumber, user.CountryCode, (success, error) =>
        {
            if (IsDestroyed)
                return;
            if (success)
            {
                // The local name changes only after the server has accepted it, and before the
                // view is refreshed.
                user.Username = name;
                AccountView?.UpdateUsername();
                CloseDelayed(Words.UserNameUpdated);
            }
            else
            {
                ShowError(error);
            }
            HideSpinner();
        });
    }

    public override void ClearAll()
    {
        nameTyped = nameValid = false;
        Empty(UsernameField);
        AccountUi.SetEnabled(ChangeUsernameButton, false);
        ClearMessages();
    }
}

/// <summary>Links a Facebook account to the logged-in account: the social sign-in, the profile, then the server.</summary>
public sealed class ConnectWithFacebookMenu : Component
{
    public static readonly ImmutableArray<string> ReadPermissions = ["public_profile", "email"];

    public AccountView AccountView = null!;
    public Animator AccountOverlay = null!;
    public TextLabel MessageText = null!;
    public TextLabel ErrorText = null!;
    public Button CancelButton = null!;
    public Button OkayButton = null!;
    public OpacityGroup Spinnner = null!;

    // The server client of the panel's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    protected override void Start()
    {
        OkayButton.Clicked += CallLogin;
        CancelButton.Clicked += Cancel;
    }

    protected override void Update()
    {
        if (Host.Input.KeyPressed(Key.Escape) && CancelButton.IsInteractable)
            Cancel();
    }

    public void Cancel()
    {
        AccountOverlay.SetTrigger("closeFacebook");
        ErrorText.Text = "";
        HideSpinner();
    }

    /// <summary>
    /// Covers the whole chain: the spinner appears in CallLogin and stays through all three steps,
    /// and each failing step hides it so that another try is possible.
    /// </summary>
    private bool Busy => Spinnner.Alpha > 0;

    private void ShowSpinner()
    {
        AccountUi.SetSpinner(Spinnner, true);
        ErrorText.Text = "";
    }

    private void HideSpinner() => AccountUi.SetSpinner(Spinnner, false);

    public void CallLogin()
    {
        if (Busy)
            return;
        var social = Host.SocialNetwork;
        // The sign-in needs an initialized social network; otherwise no request starts and the
        // probe explains why.
        if (social.IsInitialized)
        {
            ShowSpinner();
            social.LogInWithReadPermissions(ReadPermissions, LoginResult);
        }
        else
        {
            HideSpinner();
            ShowProbeMessage();
        }
    }

    /// <summary>
    /// Asks whether there is a connection before choosing the text: with one, the fault is put down
    /// to reaching Facebook, without one, to the missing internet. The message appears when the
    /// probe answers.
    /// </summary>
    private void ShowProbeMessage()
    {
        Session.Api.HasNet(hasNet => ErrorText.Say(hasNet ? Words.CouldNotConnectToFacebook : Words.NoInternet));
    }

    private void LoginResult(SocialResult result)
    {
        if (IsDestroyed)
            return;
        // Errors and cancelling are tested before the empty result, so a refusal gets its own
        // message and only an unexplained empty answer starts the probe.
        if (result.Error.Length > 0 || result.Cancelled)
        {
            HideSpinner();
            ErrorText.Say(Words.FacebookNotAllowedLogin);
        }
        else if (result.RawResult.Length == 0)
        {
            HideSpinner();
            ShowProbeMessage();
        }
        else
        {
            // The spinner stays on here, since the chain goes on in ProfileResult.
            Host.SocialNetwork.API(SocialProfile.Query, SocialHttpMethod.GET, ProfileResult);
        }
    }

    private void ProfileResult(SocialResult result)
    {
        if (IsDestroyed)
            return;
        if (result.Error.Length > 0 || result.Cancelled)
        {
            HideSpinner();
            ErrorText.Say(Words.FacebookNotAllowedInfo);
            return;
        }
        if (result.RawResult.Length == 0)
        {
            HideSpinner();
            ErrorText.Say(Words.NoInternet);
            return;
        }
        var token = Host.SocialNetwork.CurrentAccessToken;
        // The profile has to be readable, but its content is not used further; the token and the
        // logged-in user supply what the next call sends.
        if (SocialProfile.Read(result.RawResult) == null || token == null || Session.UserManager.LoggedInUser is not { } user)
        {
            HideSpinner();
            ShowProbeMessage();
            return;
        }
        // Name and e-mail come from the logged-in user, not from the Facebook profile; the token
        // adds the Facebook identity to link.
        Session.UserApi.Create(user.Username, user.Email, "", token.UserId, null, Created, token.TokenString);
    }

    private void Created(User? user, NetworkErrorType error)
    {
        Log("CREATE");
        HideSpinner();
        if (IsDestroyed)
            return;
        // Success needs both a returned user and NoError; otherwise the current user stays in
        // place and the error is shown.
        if (user == null || error != NetworkErrorType.NoError)
        {
            ErrorText.Say(Words.ErrorOf(error));
            Log(error.ToString());
            return;
        }
        // The returned user replaces the session's one before UpdateAccount runs, so the panel is
        // refreshed for the linked account.
        Session.UserManager.LoggedInUser = user;
        ErrorText.Text = "";
        RegistrationEvents.LogCompleteRegistrationEvent(Host, "In-App");
        MessageText.Say(Words.FacebookConnectedMessage);
        AccountView.UpdateAccount();
    }
}

/// <summary>The app events of a completed registration.</summary>
public static class RegistrationEvents
{
    /// <summary>
    /// Writes two app events, the registration with its method and then a level named "Sign-up",
    /// with a log line between them. A null host throws before anything is logged.
    /// </summary>
    public static void LogCompleteRegistrationEvent(GameHost host, string method)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SocialNetwork.LogAppEvent("fb_mobile_complete_registration", 0, new Dictionary<string, object> { ["fb_registration_method"] = method });
        host.Log.Write("Level Achieved: Sign-up");
        host.SocialNetwork.LogAppEvent("fb_mobile_level_achieved", 0, new Dictionary<string, object> { ["fb_level"] = "Sign-up" });
    }
}
