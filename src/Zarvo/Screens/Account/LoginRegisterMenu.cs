using System.Text.RegularExpressions;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;
using Zarvo.Table;

namespace Zarvo.Screens.Account;

/// <summary>
/// The login screen: registration with user name, e-mail and password, login with e-mail and password, and
/// the password reset mail. Fields are checked as they are typed (messages show when a field is left or a
/// form is sent), buttons take taps only for valid input and accepted terms, and on success the user is
/// stored and the menu moves on to the lobby.
/// </summary>
public sealed partial class LoginRegisterMenu : Component
{
    public static readonly Phrase EmailMessage = Words.InvalidEmail;
    public static readonly Phrase TermsMessage = Words.AcceptTermsToRegister;
    public const string IsOnLoginTabParameter = "isOnLoginTab";
    public const string OpenForgotPasswordParameter = "openForgotPassword";
    public const string CloseForgotPassword = "closeForgotPassword";
    public const float ForgotPasswordCloseDelay = 2f;
    /// <summary>The lobby tab a new player starts on, with the guide.</summary>
    public const int NewPlayerLobbyTab = 2;

    public Animator ScreensAnimator = null!;
    public Animator Animator = null!;
    public OpacityGroup Spinnner = null!;
    public TextField EmailField = null!, UserNameRegisterField = null!, PasswordRegisterField = null!, PasswordLoginField = null!;
    public TextLabel ShownRegisterPasswordText = null!, HiddenRegisterPasswordText = null!, ShownLoginPasswordText = null!, HiddenLoginPasswordText = null!;
    public Toggle AcceptTermsToggle = null!;
    public Button LoginButton = null!, RegisterButton = null!, SubmitEmailButton = null!;
    public Button? FacebookButton;
    public TextLabel LoginErrorText = null!, RegisterErrorText = null!, ForgotPasswordErrorText = null!, ForgotPasswordSuccessText = null!;
    /// <summary>Starts the lobby guide's delayed open.</summary>
    public Action? GuideView;
    public Menus Menus = null!;
    public int MinUsernameLength = AccountRules.UserNameMinLength;
    public int MinPasswordLength = AccountRules.PasswordMinLength;
    public Routine? CloseFrameRoutine;
    public bool EmailIsValid, UserNameIsValid, RegisterPasswordIsValid, LoginPasswordIsValid;
    public bool EmailTyped, UserNameTyped, RegisterPasswordTyped, LoginPasswordTyped;
    public bool AreTermsAccepted;

    /// <summary>The field (or toggle) each error line is about, so the line shows beside it; null: the form as a whole.</summary>
    public Node? RegisterErrorCause, LoginErrorCause, ForgotPasswordErrorCause;

    // A sent form waits for its answer; a second Enter or tap meanwhile sends nothing.
    private bool requestInFlight;
    private Node? cause;

    // The checks whose message shows: set when a check fails with its message asked for, cleared once it passes,
    // so that one field put right leaves the messages of the others as they are.
    private bool emailFlagged, userNameFlagged, registerPasswordFlagged, loginPasswordFlagged, termsFlagged;

    [GeneratedRegex(@"\p{Cs}")]
    private static partial Regex LoneSurrogates();

    // The server client of the menu scene's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    public bool IsOnLoginTab => Animator.GetBool(IsOnLoginTabParameter);
    public bool IsForgotPasswordOpen => Animator.CurrentState == LoginScreenLook.ForgotState;

    // Wired as the scene comes to life (not on the first frame), so a tap that comes at once finds the form ready.
    protected override void OnCreated()
    {
        EmailField.ValueChanged += _ => EmailValid(false);
        UserNameRegisterField.ValueChanged += _ => UserNameValid(false);
        PasswordRegisterField.ValueChanged += _ => RegisterPasswordValid(false);
        PasswordLoginField.ValueChanged += _ => LoginPasswordValid(false);
        AcceptTermsToggle.ValueChanged += TermsAccepted;
        foreach (var field in new[] { EmailField, UserNameRegisterField, PasswordRegisterField, PasswordLoginField })
            field.Submitted += _ => Submit();
        UpdateButtons();
        HideSpinner();
    }

    protected override void Update()
    {
        // Leaving a field shows what is wrong with it.
        if (Host.Input.Focused != lastFocused)
        {
            if (lastFocused == EmailField) EmailValid(true);
            else if (lastFocused == UserNameRegisterField) { TrimUsername(); UserNameValid(true); }
            else if (lastFocused == PasswordRegisterField) RegisterPasswordValid(true);
            else if (lastFocused == PasswordLoginField) LoginPasswordValid(true);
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
        var text = EmailField.Text;
        if (EmailTyped || text.Length > 0)
        {
            EmailTyped = true;
            EmailIsValid = IsEmailAddress(text);
            if (EmailIsValid)
            {
                emailFlagged = false;
                if (!LoginPasswordIsValid) LoginPasswordValid(displayError);
                else if (!RegisterPasswordIsValid) RegisterPasswordValid(displayError);
                else if (!UserNameIsValid) UserNameValid(displayError);
            }
            else if (displayError)
            {
                emailFlagged = true;
            }
        }
        else
        {
            EmailIsValid = false;
        }
        ShowFlaggedMessages();
        UpdateButtons();
    }

    public void LoginPasswordValid(bool displayError)
    {
        var text = PasswordLoginField.Text;
        if (LoginPasswordTyped || text.Length > 0)
        {
            LoginPasswordTyped = true;
            LoginPasswordIsValid = text.Length >= MinPasswordLength;
            if (!LoginPasswordIsValid && displayError)
                loginPasswordFlagged = true;
            else if (LoginPasswordIsValid)
            {
                loginPasswordFlagged = false;
                if (!EmailIsValid) EmailValid(displayError);
            }
        }
        ShowFlaggedMessages();
        UpdateButtons();
    }

    public void RegisterPasswordValid(bool displayError)
    {
        var text = PasswordRegisterField.Text;
        if (RegisterPasswordTyped || text.Length > 0)
        {
            RegisterPasswordTyped = true;
            RegisterPasswordIsValid = text.Length >= MinPasswordLength && AccountRules.IsPassword(text);
            if (!RegisterPasswordIsValid && displayError)
                registerPasswordFlagged = true;
            else if (RegisterPasswordIsValid)
            {
                registerPasswordFlagged = false;
                if (!UserNameIsValid) UserNameValid(displayError);
                else if (!EmailIsValid) EmailValid(displayError);
            }
        }
        ShowFlaggedMessages();
        UpdateButtons();
    }

    public void UserNameValid(bool displayError)
    {
        var cleaned = LoneSurrogates().Replace(UserNameRegisterField.Text, "");
        if (cleaned != UserNameRegisterField.Text) UserNameRegisterField.SetTextWithoutNotify(cleaned);
        if (UserNameTyped || cleaned.Length > 0)
        {
            UserNameTyped = true;
            var name = cleaned.Trim(' ');
            UserNameIsValid = name.Length >= MinUsernameLength && name.Length <= AccountRules.UserNameMaxLength;
            if (!UserNameIsValid && displayError)
                userNameFlagged = true;
            else if (UserNameIsValid)
            {
                userNameFlagged = false;
                if (!RegisterPasswordIsValid) RegisterPasswordValid(displayError);
                else if (!EmailIsValid) EmailValid(displayError);
            }
        }
        Log("User name typed: " + UserNameTyped);
        ShowFlaggedMessages();
        UpdateButtons();
    }

    public void TermsAccepted(bool accepted)
    {
        AreTermsAccepted = accepted;
        termsFlagged = !accepted;
        if (accepted)
        {
            if (!LoginPasswordIsValid) LoginPasswordValid(true);
            else if (!RegisterPasswordIsValid) RegisterPasswordValid(true);
            else if (!UserNameIsValid) UserNameValid(true);
            else if (!EmailIsValid) EmailValid(true);
        }
        ShowFlaggedMessages();
        UpdateButtons();
    }

    /// <summary>Removes leading and trailing spaces from the user name.</summary>
    public void TrimUsername()
    {
        var trimmed = UserNameRegisterField.Text.Trim(' ');
        if (trimmed != UserNameRegisterField.Text) UserNameRegisterField.Text = trimmed;
    }

    // A password or user name too long says so with the server's own reason.
    private ShownText PasswordMessage() => PasswordRegisterField.Text.Length > AccountRules.PasswordMaxLength
        ? Words.ErrorOf(NetworkErrorType.PasswordTooLong)
        : Words.PasswordTooShort.With(MinPasswordLength);

    private ShownText UserNameMessage() => UserNameRegisterField.Text.Trim(' ').Length > AccountRules.UserNameMaxLength
        ? Words.ErrorOf(NetworkErrorType.UsernameLength)
        : Words.UserNameTooShort.With(MinUsernameLength);

    /// <summary>An e-mail address as the form and the server take it (without surrounding blanks).</summary>
    public static bool IsEmailAddress(string text) => AccountRules.IsEmail(text.Trim());

    // Each line shows the message of the first flagged check of its form, in the form's order, and the field it is about.
    private void ShowFlaggedMessages()
    {
        (ShownText Text, Node? About)? Register() =>
            emailFlagged ? (EmailMessage, EmailField.Node)
            : userNameFlagged ? (UserNameMessage(), UserNameRegisterField.Node)
            : registerPasswordFlagged ? (PasswordMessage(), PasswordRegisterField.Node)
            : termsFlagged ? (TermsMessage, AcceptTermsToggle.Node) : null;
        (ShownText Text, Node? About)? Login() =>
            emailFlagged ? (EmailMessage, EmailField.Node)
            : loginPasswordFlagged ? (PasswordMessage(), PasswordLoginField.Node)
            : termsFlagged ? (TermsMessage, AcceptTermsToggle.Node) : null;
        var register = Register();
        var login = Login();
        RegisterErrorText.Say(register?.Text ?? "");
        RegisterErrorCause = register?.About;
        LoginErrorText.Say(login?.Text ?? "");
        LoginErrorCause = login?.About;
        ForgotPasswordErrorText.Say(emailFlagged ? EmailMessage : "");
        ForgotPasswordErrorCause = emailFlagged ? EmailField.Node : null;
    }

    private void UpdateButtons()
    {
        RegisterButton.Interactable = EmailIsValid && UserNameIsValid && RegisterPasswordIsValid && AcceptTermsToggle.IsOn;
        LoginButton.Interactable = EmailIsValid && LoginPasswordIsValid && AreTermsAccepted;
        SubmitEmailButton.Interactable = EmailIsValid;
    }

    // ---- error lines ----

    /// <summary>Puts <paramref name="text"/> on the error lines that <paramref name="target"/> names (0 register, 1 login, 2 forgot password, 3 all, other: register and login) and clears the rest.</summary>
    public void DisplayErrorMessage(ShownText text, int target)
    {
        ShownText none = "";
        var (register, login, forgot) = target switch
        {
            0 => (text, none, none),
            1 => (none, text, none),
            2 => (none, none, text),
            3 => (text, text, text),
            _ => (text, text, none),
        };
        RegisterErrorText.Say(register);
        LoginErrorText.Say(login);
        ForgotPasswordErrorText.Say(forgot);
        RegisterErrorCause = RegisterErrorText.Text.Length > 0 ? cause : null;
        LoginErrorCause = LoginErrorText.Text.Length > 0 ? cause : null;
        ForgotPasswordErrorCause = ForgotPasswordErrorText.Text.Length > 0 ? cause : null;
        cause = null;
    }

    private void Show(ShownText text, int target, Node? about)
    {
        cause = about;
        DisplayErrorMessage(text, target);
    }

    private void ClearErrors()
    {
        emailFlagged = userNameFlagged = registerPasswordFlagged = loginPasswordFlagged = termsFlagged = false;
        DisplayErrorMessage("", 3);
    }

    // The field a server error is about, so its message shows beside it.
    private Node? CauseOf(NetworkErrorType error) => error switch
    {
        NetworkErrorType.UsernameNotUnique or NetworkErrorType.UsernameLength or NetworkErrorType.UsernameNotAllowed
            or NetworkErrorType.UsernameMixesScripts => UserNameRegisterField.Node,
        NetworkErrorType.EmailInvalid or NetworkErrorType.EmailNotUnique or NetworkErrorType.EmailNotFound => EmailField.Node,
        NetworkErrorType.PasswordTooShort or NetworkErrorType.PasswordTooLong => IsOnLoginTab ? PasswordLoginField.Node : PasswordRegisterField.Node,
        _ => null,
    };

    // The text of an error in the player's language.
    private string Reason(NetworkErrorType error) => Api.ErrorMessage(error, Language.Current(Host.Store));

    // ---- sending ----

    /// <summary>Enter in any field: sends the form that shows when it may be sent, else says what is missing.</summary>
    public void Submit()
    {
        var button = IsForgotPasswordOpen ? SubmitEmailButton : IsOnLoginTab ? LoginButton : RegisterButton;
        if (button.IsInteractable)
        {
            button.Click();
            return;
        }
        if (IsForgotPasswordOpen)
        {
            EmailTyped = true;
            EmailValid(true);
            return;
        }
        // The first thing missing, in the order the form asks for it.
        if (!EmailIsValid) { EmailTyped = true; EmailValid(true); }
        else if (!IsOnLoginTab && !UserNameIsValid) { UserNameTyped = true; UserNameValid(true); }
        else if (!IsOnLoginTab && !RegisterPasswordIsValid) { RegisterPasswordTyped = true; RegisterPasswordValid(true); }
        else if (IsOnLoginTab && !LoginPasswordIsValid) { LoginPasswordTyped = true; LoginPasswordValid(true); }
        else if (!AcceptTermsToggle.IsOn)
        {
            termsFlagged = true;
            ShowFlaggedMessages();
        }
    }

    public void Register()
    {
        if (requestInFlight) return;
        TrimUsername();
        requestInFlight = true;
        ShowSpinner();
        var session = Session;
        session.UserApi.Create(UserNameRegisterField.Text, EmailField.Text, PasswordRegisterField.Text, Functions.GetInviteTokenFromClipboard(Host.Clipboard), (user, error) =>
        {
            requestInFlight = false;
            if (IsDestroyed) return;
            if (error == NetworkErrorType.NoError && user != null)
            {
                session.UserManager.LoggedInUser = user;
                LogCompleteRegistrationEvent("In-App");
                ProceedToLobby(true);
                return;
            }
            Show(Words.ErrorOf(error), 0, CauseOf(error));
            Log(error.ToString());
            HideSpinner();
        });
    }

    public void Login()
    {
        if (requestInFlight) return;
        requestInFlight = true;
        ShowSpinner();
        var session = Session;
        session.UserApi.Login(EmailField.Text, PasswordLoginField.Text, (user, error) =>
        {
            requestInFlight = false;
            if (IsDestroyed) return;
            if (error == NetworkErrorType.NoError && user != null)
            {
                session.UserManager.LoggedInUser = user;
                Log("Logged in");
                ProceedToLobby(false);
                return;
            }
            Show(Words.ErrorOf(error), 1, CauseOf(error));
            Log(error.ToString());
            HideSpinner();
        });
    }

    public void ForgotPassword()
    {
        if (requestInFlight) return;
        requestInFlight = true;
        ShowSpinner();
        Session.UserApi.ForgotPassword(EmailField.Text, (sent, error) =>
        {
            requestInFlight = false;
            if (IsDestroyed) return;
            if (sent)
            {
                // The server answers alike whether or not the address has an account, and so do these words.
                ForgotPasswordSuccessText.Text = Table.Language.Texts(Host.Store).ResetMailOnItsWay;
                ForgotPasswordSuccessText.Node.SetActive(true);
                StopRoutine(CloseFrameRoutine);
                CloseFrameRoutine = StartRoutine(CloseFrameDelayed());
            }
            else
            {
                // The request did not get through: say why, without a word about the address.
                Show(Words.ErrorOf(error is NetworkErrorType.EmailNotFound or NetworkErrorType.AccountNotFound ? NetworkErrorType.UnknownError : error), 2, null);
            }
            HideSpinner();
        });
    }

    private IEnumerator<Wait> CloseFrameDelayed()
    {
        yield return Wait.Seconds(ForgotPasswordCloseDelay);
        ForgotPasswordSuccessText.Node.SetActive(false);
        Animator.SetTrigger(CloseForgotPassword);
    }

    // ---- the frames and tabs ----

    /// <summary>The "Forgot password?" link: opens the reset frame.</summary>
    public void OpenForgotPassword()
    {
        Animator.SetTrigger(OpenForgotPasswordParameter);
        ShowForgotPasswordFrame();
    }

    public void ShowForgotPasswordFrame()
    {
        HideSpinner();
        LoginPasswordTyped = RegisterPasswordTyped = false;
        ClearErrors();
        ClearPasswords();
        ForgotPasswordSuccessText.Node.SetActive(false);
    }

    /// <summary>The reset frame's back button (and Escape there).</summary>
    public void BackFromForgotPassword()
    {
        CloseForgotPasswordFrame();
        Animator.SetTrigger(CloseForgotPassword);
    }

    public void CloseForgotPasswordFrame()
    {
        StopRoutine(CloseFrameRoutine);
        CloseFrameRoutine = null;
        ForgotPasswordSuccessText.Node.SetActive(false);
    }

    public void SwitchTab()
    {
        Animator.SetBool(IsOnLoginTabParameter, !IsOnLoginTab);
        EmailTyped = UserNameTyped = RegisterPasswordTyped = LoginPasswordTyped = false;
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
        PasswordRegisterField.SetTextWithoutNotify("");
        PasswordLoginField.SetTextWithoutNotify("");
        RegisterPasswordIsValid = LoginPasswordIsValid = false;
        ShowRegisterPassword(ShownRegisterPasswordText.Enabled);
        ShowLoginPassword(ShownLoginPasswordText.Enabled);
        UpdateButtons();
    }

    public void ShowRegisterPassword(bool show) => Preview(show, PasswordRegisterField, ShownRegisterPasswordText, HiddenRegisterPasswordText);

    public void ShowLoginPassword(bool show) => Preview(show, PasswordLoginField, ShownLoginPasswordText, HiddenLoginPasswordText);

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
        Spinnner.Alpha = 1;
        Spinnner.BlocksInput = true;
    }

    public void HideSpinner()
    {
        Spinnner.Alpha = 0;
        Spinnner.BlocksInput = false;
    }

    public void ProceedToLobby(bool showGuide)
    {
        ScreensAnimator.SetTrigger(Menus.ToLobby);
        HideSpinner();
        LoginPasswordTyped = RegisterPasswordTyped = false;
        ClearAll();
        if (showGuide)
        {
            GuideView?.Invoke();
            Menus.SelectLobbyMenu(NewPlayerLobbyTab);
        }
        else
        {
            Menus.SelectLobbyMenu(0);
        }
        Host.Store.SetInt(StoreKeys.NotFirstAppLaunch, 1);
        Host.Store.Save();
    }

    /// <summary>Empties the form: fields, the terms toggle, the error lines and the passwords.</summary>
    public void ClearAll()
    {
        EmailField.SetTextWithoutNotify("");
        UserNameRegisterField.SetTextWithoutNotify("");
        EmailIsValid = UserNameIsValid = false;
        AcceptTermsToggle.SetIsOnWithoutNotify(false);
        AreTermsAccepted = false;
        ClearErrors();
        ClearPasswords();
        Host.Focus(null);
        lastFocused = null;
    }

    public void LogCompleteRegistrationEvent(string registrationMethod) => RegistrationEvents.LogCompleteRegistrationEvent(Host, registrationMethod);
}
