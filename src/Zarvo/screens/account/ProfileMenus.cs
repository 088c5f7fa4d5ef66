/*
 * Lets a logged-in player change the password, phone number or user name, or link a Facebook
 * account, each in its own frame. ChangeFrame drives the first three: Start and Update run the
 * validators a subclass lists, Act guards against repeated presses, and the subclass's Perform
 * sends the request. Success goes through CloseDelayed to FinishClose, failure to ShowError, and
 * the spinner is hidden after either. The Facebook frame stands apart and runs a chain of
 * callbacks instead. Changed values are written to the shared logged-in user first, and then the
 * account view is refreshed.
 */
using System.Text.RegularExpressions;
using Managers.API;
using Zarvo.Device;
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
    public const float closeDelaySeconds = 2f;

    public Animator accountOverlay = null!;
    public TextLabel errorText = null!;
    public TextLabel successText = null!;
    public Button cancelButton = null!;
    /// <summary>
    /// Its alpha doubles as the busy flag that Act reads.
    /// </summary>
    public OpacityGroup spinnner = null!;

    /// <summary>
    /// The focus of each field at the last Update. Start fills it and Update looks fields up by
    /// key, so one that is missing here makes the lookup throw.
    /// </summary>
    private readonly Dictionary<TextField, bool> focusSeen = [];
    /// <summary>
    /// Set by CloseDelayed; while it runs, Act ignores presses and OnDisabled knows that a close is
    /// still owed.
    /// </summary>
    private Routine? closeRoutine;

    protected abstract Button ActionButton { get; }
    protected abstract string CloseTrigger { get; }
    /// <summary>
    /// Read at Start and again at each Update, so it must name the same fields every time. The
    /// action's argument tells whether a failed check may show its message.
    /// </summary>
    protected abstract IEnumerable<(TextField Field, Action<bool> Validate)> Validated { get; }

    /// <summary>The panel this frame belongs to.</summary>
    protected AccountView? AccountView => accountOverlay.Node.Get<AccountView>();

    protected override void Start()
    {
        foreach (var (field, validate) in Validated)
        {
            field.ValueChanged += _ => validate(false);
            field.Submitted += _ => Submit(validate);
            focusSeen[field] = false;
        }
        ActionButton.Clicked += Act;
        cancelButton.Clicked += Cancel;
    }

    /// <summary>
    /// Validates first because that sets the button's state, which then decides whether Enter acts.
    /// Going through Act gives Enter the same guard as a click.
    /// </summary>
    private void Submit(Action<bool> validate)
    {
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
            if (was && !field.IsFocused)
                validate(true);
        }
        if (Host.Input.KeyPressed(Key.Escape) && cancelButton.IsInteractable)
            Cancel();
    }

    private void Act()
    {
        // A second press while the request runs (or the frame closes) does nothing.
        if (spinnner.Alpha > 0 || closeRoutine is { IsRunning: true })
            return;
        Perform();
    }

    /// <summary>The frame's action: the request and its answer.</summary>
    protected abstract void Perform();

    public void Cancel()
    {
        accountOverlay.SetTrigger(CloseTrigger);
        ClearAll();
    }

    public void ShowSpinner()
    {
        AccountUi.SetSpinner(spinnner, true);
        errorText.Text = "";
    }

    public void HideSpinner() => AccountUi.SetSpinner(spinnner, false);

    /// <summary>Shows the error's message in the frame and logs its type; the frame stays open with its fields.</summary>
    protected void ShowError(NetworkErrorType error)
    {
        errorText.Text = Api.ErrorMessage(error);
        Log(error.ToString());
    }

    /// <summary>
    /// Called from a request's success branch before HideSpinner: the routine then takes over from
    /// the spinner in keeping Act blocked, with no gap between them.
    /// </summary>
    protected void CloseDelayed(string success)
    {
        successText.Text = success;
        closeRoutine = StartRoutine(CloseAfterDelay());
    }

    private IEnumerator<Wait> CloseAfterDelay()
    {
        // Enter and Escape test these two buttons, so disabling them stops the keys as well as the
        // clicks.
        AccountUi.SetEnabled(ActionButton, false);
        AccountUi.SetEnabled(cancelButton, false);
        yield return Wait.Seconds(closeDelaySeconds);
        FinishClose();
    }

    /// <summary>
    /// The end of a successful change, reached from the routine or from OnDisabled. The cancel
    /// button is enabled here, but the action button stays disabled, since ClearAll empties the
    /// fields it depends on.
    /// </summary>
    private void FinishClose()
    {
        accountOverlay.SetTrigger(CloseTrigger);
        AccountUi.SetEnabled(cancelButton, true);
        ClearAll();
    }

    // Leaving the page while the frame waits to close still closes it: a routine ends with its node's activity.
    protected override void OnDisabled()
    {
        // Without a running close there is nothing to finish. Otherwise the routine is stopped
        // first, so that FinishClose runs once; leaving it out would keep the cancel button
        // disabled and the old input in the frame at the next opening.
        if (closeRoutine is not { IsRunning: true } routine)
            return;
        routine.Stop();
        FinishClose();
    }

    /// <summary>
    /// Must empty the fields, reset the typed and valid flags, disable the action button and clear
    /// the messages; Cancel and FinishClose rely on it to leave the frame ready for the next
    /// opening.
    /// </summary>
    public abstract void ClearAll();

    /// <summary>The length rule shared by the validators: valid at the minimum or more, else the message (when shown).</summary>
    protected bool LengthValid(TextField field, ref bool typed, int minimum, string message, bool displayError)
    {
        // The typed flag is passed by reference to remember, across calls, that the field once
        // held text. With a minimum of 6, an untouched empty field fails without a message; abc
        // fails with one if displayError is set; emptied again, it still gets the message; abcdef
        // clears the label and passes.
        if (!typed && field.Text.Length == 0)
            return false;
        typed = true;
        if (field.Text.Length >= minimum)
        {
            errorText.Text = "";
            return true;
        }
        if (displayError)
            errorText.Text = message;
        return false;
    }

    protected static void Empty(params TextField[] fields)
    {
        foreach (var field in fields)
            field.SetTextWithoutNotify("");
    }

    protected void ClearMessages()
    {
        errorText.Text = "";
        successText.Text = "";
    }
}

/// <summary>Changes the password: the old one as typed and a new one of at least <see cref="minPasswordLength"/> characters.</summary>
public sealed class ChangePasswordMenu : ChangeFrame
{
    public TextField oldPasswordField = null!;
    public TextField newPasswordField = null!;
    public TextLabel shownOldPasswordText = null!;
    public TextLabel hiddenOldPasswordText = null!;
    public TextLabel shownNewPasswordText = null!;
    public TextLabel hiddenNewPasswordText = null!;
    public Button changePasswordButton = null!;
    public int minPasswordLength = 6;

    private bool oldTyped, oldValid, newTyped, newValid;

    protected override Button ActionButton => changePasswordButton;
    protected override string CloseTrigger => "closeChangePassword";
    /// <summary>
    /// The old password's check shows no message, so its entry drops the argument.
    /// </summary>
    protected override IEnumerable<(TextField, Action<bool>)> Validated =>
        [(oldPasswordField, _ => OldPasswordValid()), (newPasswordField, NewPasswordValid)];

    public void OldPasswordValid()
    {
        oldTyped |= oldPasswordField.Text.Length > 0;
        oldValid = oldTyped;
        UpdateButton();
    }

    public void NewPasswordValid(bool displayError)
    {
        newValid = LengthValid(newPasswordField, ref newTyped, minPasswordLength,
            "The new password must be at least " + minPasswordLength + " characters long", displayError);
        UpdateButton();
    }

    private void UpdateButton() => AccountUi.SetEnabled(changePasswordButton, oldValid && newValid);

    public void ShowOldPassword(bool show) => Preview(show, oldPasswordField, shownOldPasswordText, hiddenOldPasswordText);

    public void ShowNewPassword(bool show) => Preview(show, newPasswordField, shownNewPasswordText, hiddenNewPasswordText);

    /// <summary>
    /// Copies the field's text into the visible label at the moment of the call. Hiding empties
    /// that label, so the password doesn't stay in it.
    /// </summary>
    private static void Preview(bool show, TextField field, TextLabel shown, TextLabel hidden)
    {
        shown.Text = show ? field.Text : "";
        shown.Node.SetActive(show);
        hidden.Node.SetActive(!show);
    }

    public void ChangePassword() => Perform();

    protected override void Perform()
    {
        ShowSpinner();
        // The first argument is ignored: success is read from the error type alone.
        UserApi.ChangePassword(oldPasswordField.Text, newPasswordField.Text, (_, error) =>
        {
            if (IsDestroyed)
                return;
            if (error == NetworkErrorType.NoError)
                CloseDelayed("Password successfully updated");
            else
                ShowError(error);
            HideSpinner();
        });
    }

    public override void ClearAll()
    {
        oldTyped = oldValid = newTyped = newValid = false;
        Empty(oldPasswordField, newPasswordField);
        ShowOldPassword(false);
        ShowNewPassword(false);
        AccountUi.SetEnabled(changePasswordButton, false);
        ClearMessages();
    }
}

/// <summary>Changes the phone number and its country code (lengths only; the characters are not tested).</summary>
public sealed class ChangePhoneNumberMenu : ChangeFrame
{
    public TextField countryCodeField = null!;
    public TextField phoneNumberField = null!;
    public Button changePhoneNumberButton = null!;
    public int minCountryCodeLength = 2;
    public int minPhoneNumberLength = 4;

    private bool codeTyped, codeValid, phoneTyped, phoneValid;

    protected override Button ActionButton => changePhoneNumberButton;
    protected override string CloseTrigger => "closeChangePhoneNumber";
    protected override IEnumerable<(TextField, Action<bool>)> Validated =>
        [(countryCodeField, CountryCodeValid), (phoneNumberField, PhoneNumberValid)];

    public void CountryCodeValid(bool displayError)
    {
        codeValid = LengthValid(countryCodeField, ref codeTyped, minCountryCodeLength,
            "Country code must be at least " + minCountryCodeLength + " digits", displayError);
        UpdateButton();
    }

    public void PhoneNumberValid(bool displayError)
    {
        phoneValid = LengthValid(phoneNumberField, ref phoneTyped, minPhoneNumberLength,
            "Phone number must be at least " + minPhoneNumberLength + " digits", displayError);
        UpdateButton();
    }

    private void UpdateButton() => AccountUi.SetEnabled(changePhoneNumberButton, phoneValid && codeValid);

    /// <summary>
    /// Prefills the frame with the stored values; null or empty ones leave the field as it is. It
    /// assigns Text, not the silent setter, so that the change handlers can validate the values and
    /// enable the button without any typing.
    /// </summary>
    public void FrameOpened()
    {
        if (UserManager.LoggedInUser is not { } user)
            return;
        if (!string.IsNullOrEmpty(user.phoneNumber))
            phoneNumberField.Text = user.phoneNumber;
        if (!string.IsNullOrEmpty(user.countryCode))
            countryCodeField.Text = user.countryCode;
    }

    public void ChangePhoneNumber() => Perform();

    protected override void Perform()
    {
        // Must come before ShowSpinner: returning after it would leave the frame busy, with no
        // answer to hide the spinner.
        if (UserManager.LoggedInUser is not { } user)
            return;
        ShowSpinner();
        // Copied before sending, because the fields can change or be cleared until the answer
        // comes; the user must get the values that the server accepted.
        var (phone, code) = (phoneNumberField.Text, countryCodeField.Text);
        UserApi.ChangeProfileData(user.username, phone, code, (success, error) =>
        {
            if (IsDestroyed)
                return;
            if (success)
            {
                (user.countryCode, user.phoneNumber) = (code, phone);
                AccountView?.UpdatePhoneNumber();
                CloseDelayed("Phone number successfully updated");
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
        Empty(countryCodeField, phoneNumberField);
        AccountUi.SetEnabled(changePhoneNumberButton, false);
        ClearMessages();
    }
}

/// <summary>Changes the user name; characters outside the basic multilingual plane (emoji) are removed as typed.</summary>
public sealed partial class ChangeUsernameMenu : ChangeFrame
{
    public TextField usernameField = null!;
    public Button changeUsernameButton = null!;
    public int minUsernameLength = 4;

    private bool nameTyped, nameValid;

    protected override Button ActionButton => changeUsernameButton;
    protected override string CloseTrigger => "closeChangeUsername";
    protected override IEnumerable<(TextField, Action<bool>)> Validated => [(usernameField, UserNameValid)];

    /// <summary>
    /// Cs is the Unicode category of surrogates. An emoji outside the basic plane is two such
    /// UTF-16 units, and both are matched and removed.
    /// </summary>
    [GeneratedRegex(@"\p{Cs}")]
    private static partial Regex Surrogates();

    public void UserNameValid(bool displayError)
    {
        // What was typed counts, even when the cleaning leaves nothing of it.
        nameTyped |= usernameField.Text.Length > 0;
        // For abc, an emoji and d, the six units shrink to abcd, which just meets the minimum of
        // 4.
        var clean = Surrogates().Replace(usernameField.Text, "");
        // Written back silently, since a notifying change would call this validator again.
        if (clean != usernameField.Text)
            usernameField.SetTextWithoutNotify(clean);
        nameValid = LengthValid(usernameField, ref nameTyped, minUsernameLength,
            "User name must be at least " + minUsernameLength + " characters long", displayError);
        AccountUi.SetEnabled(changeUsernameButton, nameValid);
    }

    public void FrameOpened()
    {
        if (UserManager.LoggedInUser is { } user)
            usernameField.Text = user.username;
    }

    public void ChangeUsername() => Perform();

    protected override void Perform()
    {
        if (UserManager.LoggedInUser is not { } user)
            return;
        ShowSpinner();
        var name = usernameField.Text;
        // The call takes the whole profile, so the stored phone number and country code go along
        // unchanged.
        UserApi.ChangeProfileData(name, user.phoneNumber, user.countryCode, (success, error) =>
        {
            if (IsDestroyed)
                return;
            if (success)
            {
                user.username = name;
                AccountView?.UpdateUsername();
                CloseDelayed("Username successfully updated");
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
        Empty(usernameField);
        AccountUi.SetEnabled(changeUsernameButton, false);
        ClearMessages();
    }
}

/// <summary>Links a Facebook account to the logged-in account: the social sign-in, the profile, then the server.</summary>
public sealed class ConnectWithFacebookMenu : Component
{
    public static readonly string[] readPermissions = ["public_profile", "email"];

    public AccountView accountView = null!;
    public Animator accountOverlay = null!;
    public TextLabel messageText = null!;
    public TextLabel errorText = null!;
    public Button cancelButton = null!;
    public Button okayButton = null!;
    public OpacityGroup spinnner = null!;

    protected override void Start()
    {
        okayButton.Clicked += CallLogin;
        cancelButton.Clicked += Cancel;
    }

    protected override void Update()
    {
        if (Host.Input.KeyPressed(Key.Escape) && cancelButton.IsInteractable)
            Cancel();
    }

    public void Cancel()
    {
        accountOverlay.SetTrigger("closeFacebook");
        errorText.Text = "";
        HideSpinner();
    }

    /// <summary>
    /// The spinner is on from CallLogin until a step fails or Created runs, so it marks the whole
    /// chain as busy.
    /// </summary>
    private bool Busy => spinnner.Alpha > 0;

    private void ShowSpinner()
    {
        AccountUi.SetSpinner(spinnner, true);
        errorText.Text = "";
    }

    private void HideSpinner() => AccountUi.SetSpinner(spinnner, false);

    /// <summary>
    /// Starts a chain of callbacks: LoginResult checks the sign-in and asks for the profile,
    /// ProfileResult checks that and calls the server, and Created takes the answer. A failing step
    /// must hide the spinner itself, or later presses would be ignored.
    /// </summary>
    public void CallLogin()
    {
        if (Busy)
            return;
        var social = Host.SocialNetwork;
        if (social.IsInitialized)
        {
            ShowSpinner();
            social.LogInWithReadPermissions(readPermissions, LoginResult);
        }
        else
        {
            HideSpinner();
            ShowProbeMessage();
        }
    }

    /// <summary>
    /// The network probe answers through a callback, so the message can appear later than the call.
    /// Without an Api instance there is nothing to probe with, and the general message is used.
    /// </summary>
    private void ShowProbeMessage()
    {
        if (Api.Instance is { } api)
            api.HasNet(hasNet => errorText.Text = hasNet ? "Could not connect to Facebook" : "No internet connection");
        else
            errorText.Text = "Could not connect to Facebook";
    }

    private void LoginResult(SocialResult result)
    {
        if (IsDestroyed)
            return;
        // The order matters: an error or a cancelled sign-in is reported as a refusal, and an
        // empty raw result is treated as a connection problem only after that is ruled out.
        if (result.Error.Length > 0 || result.Cancelled)
        {
            HideSpinner();
            errorText.Text = "Not allowed to connect to Facebook (login result)";
        }
        else if (result.RawResult.Length == 0)
        {
            HideSpinner();
            ShowProbeMessage();
        }
        else
        {
            Host.SocialNetwork.API(SocialProfile.query, SocialHttpMethod.GET, ProfileResult);
        }
    }

    private void ProfileResult(SocialResult result)
    {
        if (IsDestroyed)
            return;
        if (result.Error.Length > 0 || result.Cancelled)
        {
            HideSpinner();
            errorText.Text = "Not allowed to connect to Facebook (info result)";
            return;
        }
        if (result.RawResult.Length == 0)
        {
            HideSpinner();
            errorText.Text = "No internet connection";
            return;
        }
        var token = Host.SocialNetwork.CurrentAccessToken;
        // All three are needed: a profile that can be read, a token and a logged-in user. The
        // profile is only tested, not used; the call below sends the account's own name and e-mail
        // address with the token's user id.
        if (SocialProfile.Read(result.RawResult) == null || token == null || UserManager.LoggedInUser is not { } user)
        {
            HideSpinner();
            ShowProbeMessage();
            return;
        }
        UserApi.Create(user.username, user.email, "", token.UserId, null, Created, token.TokenString);
    }

    private void Created(User? user, NetworkErrorType error)
    {
        Log("CREATE");
        HideSpinner();
        if (IsDestroyed)
            return;
        if (user == null || error != NetworkErrorType.NoError)
        {
            errorText.Text = Api.ErrorMessage(error);
            Log(error.ToString());
            return;
        }
        // The server's user replaces the local one before UpdateAccount refreshes the view. No
        // close is triggered here, so the frame stays open with its message until it is cancelled.
        UserManager.LoggedInUser = user;
        errorText.Text = "";
        RegistrationEvents.LogCompleteRegistrationEvent(Host, "In-App");
        messageText.Text = "Successfully connected to Facebook account";
        accountView.UpdateAccount();
    }
}

/// <summary>The app events of a completed registration.</summary>
public static class RegistrationEvents
{
    /// <summary>
    /// Sends two app events with a log line between them; the method is recorded in the first event
    /// only.
    /// </summary>
    public static void LogCompleteRegistrationEvent(GameHost host, string method)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SocialNetwork.LogAppEvent("fb_mobile_complete_registration", 0, new Dictionary<string, object> { ["fb_registration_method"] = method });
        host.Log.Write("Level Achieved: Sign-up");
        host.SocialNetwork.LogAppEvent("fb_mobile_level_achieved", 0, new Dictionary<string, object> { ["fb_level"] = "Sign-up" });
    }
}
