using System.Text.RegularExpressions;
using Managers.API;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Screens.Account;

/// <summary>
/// The login screen: registration with user name, e-mail and password, login with e-mail and password, and
/// the password reset mail. Fields are checked as they are typed (messages show when a field is left or a
/// form is sent), buttons take taps only for valid input and accepted terms, and on success the user is
/// stored and the menu moves on to the lobby.
/// </summary>
public sealed partial class LoginRegisterMenu : Component
{
    public const string emailMessage = "Please, input a valid e-mail address";
    public const string termsMessage = "You must accept the terms to register";
    public const string isOnLoginTab = "isOnLoginTab";
    public const string openForgotPassword = "openForgotPassword";
    public const string closeForgotPassword = "closeForgotPassword";
    public const float forgotPasswordCloseDelay = 2f;
    /// <summary>The lobby tab a new player starts on, with the guide.</summary>
    public const int newPlayerLobbyTab = 2;

    public Animator screensAnimator = null!;
    public Animator animator = null!;
    public OpacityGroup spinnner = null!;
    public TextField emailField = null!, userNameRegisterField = null!, passwordRegisterField = null!, passwordLoginField = null!;
    public TextLabel shownRegisterPasswordText = null!, hiddenRegisterPasswordText = null!, shownLoginPasswordText = null!, hiddenLoginPasswordText = null!;
    public Toggle acceptTermsToggle = null!;
    public Button loginButton = null!, registerButton = null!, submitEmailButton = null!;
    public Button? facebookButton;
    public TextLabel loginErrorText = null!, registerErrorText = null!, forgotPasswordErrorText = null!, forgotPasswordSuccessText = null!;
    /// <summary>Starts the lobby guide's delayed open.</summary>
    public Action? guideView;
    public Menus menus = null!;
    public int minUsernameLength = 4;
    public int minPasswordLength = 8;
    public Routine? closeFrameRoutine;
    public bool emailIsValid, userNameIsValid, registerPasswordIsValid, loginPasswordIsValid;
    public bool emailTyped, userNameTyped, registerPasswordTyped, loginPasswordTyped;
    public bool termsAccepted;

    /// <summary>The field (or toggle) each error line is about, so the line shows beside it; null: the form as a whole.</summary>
    public Node? registerErrorCause, loginErrorCause, forgotPasswordErrorCause;

    // A sent form waits for its answer; a second Enter or tap meanwhile sends nothing.
    private bool requestInFlight;
    private Node? cause;

    [GeneratedRegex(@"\p{Cs}")]
    private static partial Regex LoneSurrogates();

    public bool IsOnLoginTab => animator.GetBool(isOnLoginTab);
    public bool IsForgotPasswordOpen => animator.CurrentState == LoginScreenLook.forgotState;

    // Wired as the scene comes to life (not on the first frame), so a tap that comes at once finds the form ready.
    protected override void OnCreated()
    {
        emailField.ValueChanged += _ => EmailValid(false);
        userNameRegisterField.ValueChanged += _ => UserNameValid(false);
        passwordRegisterField.ValueChanged += _ => RegisterPasswordValid(false);
        passwordLoginField.ValueChanged += _ => LoginPasswordValid(false);
        acceptTermsToggle.ValueChanged += TermsAccepted;
        foreach (var field in new[] { emailField, userNameRegisterField, passwordRegisterField, passwordLoginField })
            field.Submitted += _ => Submit();
        UpdateButtons();
        HideSpinner();
    }

    protected override void Update()
    {
        // Leaving a field shows what is wrong with it.
        if (Host.Input.Focused != lastFocused)
        {
            if (lastFocused == emailField) EmailValid(true);
            else if (lastFocused == userNameRegisterField) { TrimUsername(); UserNameValid(true); }
            else if (lastFocused == passwordRegisterField) RegisterPasswordValid(true);
            else if (lastFocused == passwordLoginField) LoginPasswordValid(true);
            hadFocusAtEscape = lastFocused != null;
            lastFocused = Host.Input.Focused;
        }
        else
        {
            hadFocusAtEscape = false;
        }
        // Enter sends the form from anywhere on it, as a desktop form does (a field sends its own).
        if (Host.Input.KeyPressed(Key.Enter) && Host.Input.Focused == null && !hadFocusAtEscape) Submit();
        // Escape with no field to let go closes the reset frame.
        if (Host.Input.KeyPressed(Key.Escape) && !hadFocusAtEscape && Host.Input.Focused == null && IsForgotPasswordOpen) BackFromForgotPassword();
    }

    private Control? lastFocused;
    private bool hadFocusAtEscape;

    // ---- validation ----

    public void EmailValid(bool displayError)
    {
        var text = emailField.Text;
        if (emailTyped || text.Length > 0)
        {
            emailTyped = true;
            emailIsValid = text.Contains('@', StringComparison.Ordinal) && text.Contains('.', StringComparison.Ordinal);
            if (emailIsValid)
            {
                ClearErrors();
                if (!loginPasswordIsValid) LoginPasswordValid(displayError);
                else if (!registerPasswordIsValid) RegisterPasswordValid(displayError);
                else if (!userNameIsValid) UserNameValid(displayError);
            }
            else if (displayError)
            {
                Show(emailMessage, 3, emailField.Node);
            }
        }
        else
        {
            emailIsValid = false;
        }
        UpdateButtons();
    }

    public void LoginPasswordValid(bool displayError)
    {
        var text = passwordLoginField.Text;
        if (loginPasswordTyped || text.Length > 0)
        {
            loginPasswordTyped = true;
            loginPasswordIsValid = text.Length >= minPasswordLength;
            if (!loginPasswordIsValid && displayError)
                Show(PasswordMessage(), 1, passwordLoginField.Node);
            else if (loginPasswordIsValid)
            {
                ClearErrors();
                if (!emailIsValid) EmailValid(displayError);
            }
        }
        UpdateButtons();
    }

    public void RegisterPasswordValid(bool displayError)
    {
        var text = passwordRegisterField.Text;
        if (registerPasswordTyped || text.Length > 0)
        {
            registerPasswordTyped = true;
            registerPasswordIsValid = text.Length >= minPasswordLength;
            if (!registerPasswordIsValid && displayError)
                Show(PasswordMessage(), 0, passwordRegisterField.Node);
            else if (registerPasswordIsValid)
            {
                ClearErrors();
                if (!userNameIsValid) UserNameValid(displayError);
                else if (!emailIsValid) EmailValid(displayError);
            }
        }
        UpdateButtons();
    }

    public void UserNameValid(bool displayError)
    {
        var cleaned = LoneSurrogates().Replace(userNameRegisterField.Text, "");
        if (cleaned != userNameRegisterField.Text) userNameRegisterField.SetTextWithoutNotify(cleaned);
        if (userNameTyped || cleaned.Length > 0)
        {
            userNameTyped = true;
            userNameIsValid = cleaned.Length >= minUsernameLength;
            if (!userNameIsValid && displayError)
                Show("User name must be at least " + minUsernameLength + " characters long", 0, userNameRegisterField.Node);
            else if (userNameIsValid)
            {
                ClearErrors();
                if (!registerPasswordIsValid) RegisterPasswordValid(displayError);
                else if (!emailIsValid) EmailValid(displayError);
            }
        }
        Log("User name typed: " + userNameTyped);
        UpdateButtons();
    }

    public void TermsAccepted(bool accepted)
    {
        termsAccepted = accepted;
        if (accepted)
        {
            ClearErrors();
            if (!loginPasswordIsValid) LoginPasswordValid(true);
            else if (!registerPasswordIsValid) RegisterPasswordValid(true);
            else if (!userNameIsValid) UserNameValid(true);
            else if (!emailIsValid) EmailValid(true);
        }
        else
        {
            Show(termsMessage, -1, acceptTermsToggle.Node);
        }
        UpdateButtons();
    }

    /// <summary>Removes leading and trailing spaces from the user name.</summary>
    public void TrimUsername()
    {
        var trimmed = userNameRegisterField.Text.Trim(' ');
        if (trimmed != userNameRegisterField.Text) userNameRegisterField.Text = trimmed;
    }

    private string PasswordMessage() => "Password must be at least " + minPasswordLength + " characters long";

    private void UpdateButtons()
    {
        registerButton.Interactable = emailIsValid && userNameIsValid && registerPasswordIsValid && acceptTermsToggle.IsOn;
        loginButton.Interactable = emailIsValid && loginPasswordIsValid && termsAccepted;
        submitEmailButton.Interactable = emailIsValid;
    }

    // ---- error lines ----

    /// <summary>Puts <paramref name="text"/> on the error lines that <paramref name="target"/> names (0 register, 1 login, 2 forgot password, 3 all, other: register and login) and clears the rest.</summary>
    public void DisplayErrorMessage(string text, int target)
    {
        var (register, login, forgot) = target switch
        {
            0 => (text, "", ""),
            1 => ("", text, ""),
            2 => ("", "", text),
            3 => (text, text, text),
            _ => (text, text, ""),
        };
        registerErrorText.Text = register;
        loginErrorText.Text = login;
        forgotPasswordErrorText.Text = forgot;
        registerErrorCause = register.Length > 0 ? cause : null;
        loginErrorCause = login.Length > 0 ? cause : null;
        forgotPasswordErrorCause = forgot.Length > 0 ? cause : null;
        cause = null;
    }

    private void Show(string text, int target, Node? about)
    {
        cause = about;
        DisplayErrorMessage(text, target);
    }

    private void ClearErrors() => DisplayErrorMessage("", 3);

    // The field a server error is about, so its message shows beside it.
    private Node? CauseOf(NetworkErrorType error) => error switch
    {
        NetworkErrorType.UsernameNotUnique => userNameRegisterField.Node,
        NetworkErrorType.EmailInvalid or NetworkErrorType.EmailNotUnique or NetworkErrorType.EmailNotFound => emailField.Node,
        _ => null,
    };

    // ---- sending ----

    /// <summary>Enter in any field: sends the form that shows when it may be sent, else says what is missing.</summary>
    public void Submit()
    {
        var button = IsForgotPasswordOpen ? submitEmailButton : IsOnLoginTab ? loginButton : registerButton;
        if (button.IsInteractable)
        {
            button.Click();
            return;
        }
        if (IsForgotPasswordOpen)
        {
            EmailValid(true);
            return;
        }
        // The first thing missing, in the order the form asks for it.
        if (!emailIsValid) { emailTyped = true; EmailValid(true); }
        else if (!IsOnLoginTab && !userNameIsValid) { userNameTyped = true; UserNameValid(true); }
        else if (!IsOnLoginTab && !registerPasswordIsValid) { registerPasswordTyped = true; RegisterPasswordValid(true); }
        else if (IsOnLoginTab && !loginPasswordIsValid) { loginPasswordTyped = true; LoginPasswordValid(true); }
        else if (!acceptTermsToggle.IsOn) Show(termsMessage, -1, acceptTermsToggle.Node);
    }

    public void Register()
    {
        if (requestInFlight) return;
        TrimUsername();
        requestInFlight = true;
        ShowSpinner();
        UserApi.Create(userNameRegisterField.Text, emailField.Text, passwordRegisterField.Text, Functions.GetInviteTokenFromClipboard(Host.Clipboard), (user, error) =>
        {
            requestInFlight = false;
            if (IsDestroyed) return;
            if (error == NetworkErrorType.NoError && user != null)
            {
                UserManager.LoggedInUser = user;
                LogCompleteRegistrationEvent("In-App");
                ProceedToLobby(true);
                return;
            }
            Show(Api.ErrorMessage(error), 0, CauseOf(error));
            Log(error.ToString());
            HideSpinner();
        });
    }

    public void Login()
    {
        if (requestInFlight) return;
        requestInFlight = true;
        ShowSpinner();
        UserApi.Login(emailField.Text, passwordLoginField.Text, (user, error) =>
        {
            requestInFlight = false;
            if (IsDestroyed) return;
            if (error == NetworkErrorType.NoError && user != null)
            {
                UserManager.LoggedInUser = user;
                ProceedToLobby(false);
                return;
            }
            Show(Api.ErrorMessage(error), 1, CauseOf(error));
            Log(error.ToString());
            HideSpinner();
        });
    }

    public void ForgotPassword()
    {
        if (requestInFlight) return;
        requestInFlight = true;
        ShowSpinner();
        UserApi.ForgotPassword(emailField.Text, (sent, _) =>
        {
            requestInFlight = false;
            if (IsDestroyed) return;
            if (sent)
            {
                forgotPasswordSuccessText.Node.SetActive(true);
                StopRoutine(closeFrameRoutine);
                closeFrameRoutine = StartRoutine(CloseFrameDelayed());
            }
            else
            {
                Show(Api.ErrorMessage(NetworkErrorType.EmailNotFound), 2, emailField.Node);
            }
            HideSpinner();
        });
    }

    private IEnumerator<Wait> CloseFrameDelayed()
    {
        yield return Wait.Seconds(forgotPasswordCloseDelay);
        forgotPasswordSuccessText.Node.SetActive(false);
        animator.SetTrigger(closeForgotPassword);
    }

    // ---- the frames and tabs ----

    /// <summary>The "Forgot password?" link: opens the reset frame.</summary>
    public void OpenForgotPassword()
    {
        animator.SetTrigger(openForgotPassword);
        ShowForgotPasswordFrame();
    }

    public void ShowForgotPasswordFrame()
    {
        HideSpinner();
        loginPasswordTyped = registerPasswordTyped = false;
        ClearErrors();
        ClearPasswords();
        forgotPasswordSuccessText.Node.SetActive(false);
    }

    /// <summary>The reset frame's back button (and Escape there).</summary>
    public void BackFromForgotPassword()
    {
        CloseForgotPasswordFrame();
        animator.SetTrigger(closeForgotPassword);
    }

    public void CloseForgotPasswordFrame()
    {
        StopRoutine(closeFrameRoutine);
        closeFrameRoutine = null;
        forgotPasswordSuccessText.Node.SetActive(false);
    }

    public void SwitchTab()
    {
        animator.SetBool(isOnLoginTab, !IsOnLoginTab);
        emailTyped = userNameTyped = registerPasswordTyped = loginPasswordTyped = false;
        ClearErrors();
        ClearPasswords();
    }

    /// <summary>Shows the login tab (true) or the register tab; a tab already showing stays as it is.</summary>
    public void ShowTab(bool login)
    {
        if (IsOnLoginTab != login) SwitchTab();
    }

    // An emptied password field is no longer a valid one.
    private void ClearPasswords()
    {
        passwordRegisterField.SetTextWithoutNotify("");
        passwordLoginField.SetTextWithoutNotify("");
        registerPasswordIsValid = loginPasswordIsValid = false;
        ShowRegisterPassword(shownRegisterPasswordText.Enabled);
        ShowLoginPassword(shownLoginPasswordText.Enabled);
        UpdateButtons();
    }

    public void ShowRegisterPassword(bool show) => Preview(show, passwordRegisterField, shownRegisterPasswordText, hiddenRegisterPasswordText);

    public void ShowLoginPassword(bool show) => Preview(show, passwordLoginField, shownLoginPasswordText, hiddenLoginPasswordText);

    // The field draws into whichever text is enabled, so the caret stays with what the player sees.
    private static void Preview(bool show, TextField field, TextLabel shown, TextLabel hidden)
    {
        shown.Text = show ? field.Text : "";
        shown.Enabled = show;
        hidden.Enabled = !show;
        field.Label = show ? shown : hidden;
        field.Password = !show;
    }

    public void ShowSpinner()
    {
        spinnner.Alpha = 1;
        spinnner.BlocksInput = true;
    }

    public void HideSpinner()
    {
        spinnner.Alpha = 0;
        spinnner.BlocksInput = false;
    }

    public void ProceedToLobby(bool showGuide)
    {
        screensAnimator.SetTrigger(Menus.toLobby);
        HideSpinner();
        loginPasswordTyped = registerPasswordTyped = false;
        ClearAll();
        if (showGuide)
        {
            guideView?.Invoke();
            menus.SelectLobbyMenu(newPlayerLobbyTab);
        }
        else
        {
            menus.SelectLobbyMenu(0);
        }
        Host.Store.SetInt(StoreKeys.NotFirstAppLaunch, 1);
        Host.Store.Save();
    }

    /// <summary>Empties the form: fields, the terms toggle, the error lines and the passwords.</summary>
    public void ClearAll()
    {
        emailField.SetTextWithoutNotify("");
        userNameRegisterField.SetTextWithoutNotify("");
        emailIsValid = userNameIsValid = false;
        acceptTermsToggle.SetIsOnWithoutNotify(false);
        termsAccepted = false;
        ClearErrors();
        ClearPasswords();
        Host.Focus(null);
        lastFocused = null;
    }

    public void LogCompleteRegistrationEvent(string registrationMethod) => RegistrationEvents.LogCompleteRegistrationEvent(Host, registrationMethod);
}
