/*
 * Builds the title and login screens of the menu scene as node trees in code, and wires their
 * buttons to the Menus controller and the LoginRegisterMenu. The builders also store in those two
 * objects the nodes they later switch, fill or read. Which screen shows is decided by the bools
 * and trigger on the root's animator: MenuScreensLook supplies the controller whose state actions
 * fade one screen in and the others out. Inside the login screen, LoginScreenLook places the rows
 * anew in every LateUpdate from the menu's tab, reset and error state, so most form pieces are
 * built without a position.
 */
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Screens.Account;

/// <summary>Builds the title screen and the login screen of the menu scene, and the animation that moves between them and the lobby.</summary>
public static class MenuScreens
{
    public const string TitleScreenName = "TitleScreen";
    public const string LoginScreenName = "LoginScreen";
    public const string TitleErrorPromptName = "TitleErrorPrompt";

    /// <summary>The screens' animation: title, login and lobby, shown by its bools and the "toLobby" trigger.</summary>
    public static Animator BuildScreensAnimator(Node root, Node title, Node login, Node lobby)
    {
        var animator = root.Add<Animator>();
        animator.SetBool(Menus.ShowIntroScreen, true);
        // Title, Login and Lobby must be set, each with an OpacityGroup on its node, before
        // OnCreated or a state's action runs: both use them without a null check.
        var look = root.Add<MenuScreensLook>();
        (look.Title, look.Login, look.Lobby) = (title, login, lobby);
        animator.Controller = MenuScreensLook.Controller(look);
        return animator;
    }

    /// <summary>The title: the game's name, a spinner while the stored user is logged in, and the error prompt of that login.</summary>
    public static Node BuildTitle(Node root, Menus menus)
    {
        var screen = Ui.Node(TitleScreenName, root, Vector2.Zero);
        screen.FillParent = true;
        // MenuScreensLook fades the screen through this group and switches its input with it, so a
        // screen without one would fail there.
        screen.Add<OpacityGroup>();
        Ui.Label("Logo", screen, Words.GameName, 220, new Vector2(1000, 260), Palette.Gold, bold: true, position: new(0, 170));
        var suits = Ui.Node("Suits", screen, new Vector2(600, 100), position: new(0, 10));
        (string Symbol, Color Colour)[] symbols = [("\u2660", Palette.Paper), ("\u2665", Palette.SuitRed), ("\u2663", Palette.Paper), ("\u2666", Palette.SuitRed)];
        // Steps of 120 from -180 put the four suits at -180, -60, 60 and 180, which is centred;
        // another number of symbols needs another start.
        for (var i = 0; i < symbols.Length; i++)
            Ui.Label("Suit" + i, suits, symbols[i].Symbol, 72, new Vector2(100, 100), symbols[i].Colour, position: new(-180 + i * 120, 0));
        menus.TitleScreenSpinner = MenuUi.Spinner("TitleScreenSpinner", screen, 110, position: new(0, -170));
        // Menus.AttemptLogin turns the spinner on when there is a stored user, and the answer to
        // the refresh turns it off again.
        menus.TitleScreenSpinner.SetActive(false);

        var prompt = Ui.Node(TitleErrorPromptName, screen, new Vector2(900, 330), position: new(0, -250));
        // Menus drives this group's alpha from its prompt timer and lets it take input only while
        // ShowErrorPrompt is true.
        var group = prompt.Add<OpacityGroup>();
        group.Alpha = 0;
        var frame = Ui.Panel("Frame", prompt, new Vector2(900, 330), Palette.PanelDark.WithAlpha(1f), radius: 28, outline: Palette.Danger, outlineWidth: 3).Node;
        // Menus finds this label by the path "Frame/Text" under the prompt to write the error into
        // it, so renaming either node would leave the message empty.
        var text = Ui.Label("Text", frame, "", 34, new Vector2(820, 150), Palette.Text, bold: true, position: new(0, 70));
        text.WordWrap = true;
        Ui.Button("TryAgainButton", frame, Words.TryAgain, new Vector2(320, 90), Palette.ButtonGreen, menus.AttemptLogin, position: new(-180, -90));
        // A login the server no longer knows cannot succeed by trying again: the player logs in afresh.
        Ui.Button("LogInAgainButton", frame, Words.LogInAgain, new Vector2(320, 90), Palette.ButtonGrey, () =>
        {
            // Logout clears the "toLobby" bool, without which the animation could not go on to the
            // login screen. Clearing ShowErrorPrompt then lets Menus count the prompt's timer
            // down, so it fades while the screens change.
            menus.Logout();
            menus.ShowErrorPrompt = false;
            menus.ScreensAnimator.SetBool(Menus.ProceedFromTitleScreen, true);
        }, position: new(180, -90));
        // The prompt's node stays inactive until a refresh fails; AttemptLogin switches it off
        // again at the start of each try.
        prompt.SetActive(false);
        menus.TitleScreenErrorPrompt = group;
        return screen;
    }

    /// <summary>The login screen: tabs for logging in and registering, the fields, the terms, the reset frame and the Facebook button.</summary>
    public static LoginRegisterMenu BuildLogin(Node root, Menus menus)
    {
        var screen = Ui.Node(LoginScreenName, root, Vector2.Zero);
        screen.FillParent = true;
        screen.Add<OpacityGroup>();
        var animator = screen.Add<Animator>();
        animator.Controller = LoginScreenLook.Controller();
        // The menu object is made first because the handlers and looks below hold on to it, but it
        // joins the tree only at the end, when its fields have been filled.
        var menu = new LoginRegisterMenu { Animator = animator, Menus = menus };

        Ui.Label("Logo", screen, Words.GameName, 96, new Vector2(600, 110), Palette.Gold, bold: true, anchor: new(0.5f, 1), position: new(0, -80));
        // The 440 is half the form's height and 65 the room under it. The guest link, 46 high and
        // centred at 32, reaches up to 55 and so stays clear of the form; a change of height must
        // change the 440 too.
        var form = Ui.Panel("Form", screen, new Vector2(760, 880), Palette.PanelDark.WithAlpha(1f), radius: 32, anchor: new(0.5f, 0),
            position: new(0, 65 + 440), outline: Palette.PanelEdge, outlineWidth: 3).Node;
        // The look lays out as soon as it is enabled and reads nearly all of the menu's controls
        // then, so these must have been assigned by that time.
        var look = screen.Add<LoginScreenLook>();
        look.Form = form;
        look.Menu = menu;

        var tabs = Ui.Node("Tabs", form, new Vector2(640, 76));
        look.RegisterTab = Ui.Button("RegisterTab", tabs, Words.Register, new Vector2(312, 72), Palette.PanelDark.WithAlpha(1f), () => menu.ShowTab(false),
            position: new(-160, 0), fontSize: 32);
        look.LoginTab = Ui.Button("LoginTab", tabs, Words.LogIn, new Vector2(312, 72), Palette.PanelDark.WithAlpha(1f), () => menu.ShowTab(true),
            position: new(160, 0), fontSize: 32);
        look.ForgotTitle = Ui.Label("ForgotTitle", form, Words.ResetPasswordTitle, 40, new Vector2(640, 60), Palette.Gold, bold: true).Node;
        look.ForgotHint = Ui.Label("ForgotHint", form, Words.ResetPasswordHint, 26, new Vector2(640, 70), Palette.TextDim).Node;
        look.ForgotHint.Get<TextLabel>()!.WordWrap = true;

        // One email field serves registering, logging in and the reset frame. The two password
        // fields have their own tab indexes, 2 and 3, but the layout shows at most one of them.
        menu.EmailField = MenuUi.Field("EmailField", form, Words.EmailAddress, 0);
        menu.UserNameRegisterField = MenuUi.Field("UserNameField", form, Words.UserName, 1);
        menu.UserNameRegisterField.CharacterLimit = AccountRules.UserNameMaxLength;
        menu.PasswordRegisterField = PasswordRow(form, "RegisterPasswordField", 2, look, menu.ShowRegisterPassword,
            out menu.ShownRegisterPasswordText, out menu.HiddenRegisterPasswordText);
        menu.PasswordLoginField = PasswordRow(form, "LoginPasswordField", 3, look, menu.ShowLoginPassword,
            out menu.ShownLoginPasswordText, out menu.HiddenLoginPasswordText);

        // LoginScreenLook recognises an error about the toggle by this node's name, "Terms", so
        // the name must stay the same in both places.
        var terms = Ui.Node("Terms", form, new Vector2(640, 64));
        var box = Ui.Panel("TermsToggle", terms, new Vector2(52, 52), Color.FromHex("#0d1a15"), radius: 10, anchor: new(0, 0.5f), position: new(26, 0),
            outline: Palette.Gold, outlineWidth: 3);
        box.RaycastTarget = true;
        var check = Ui.Label("Check", box.Node, "\u2713", 40, new Vector2(48, 48), Palette.Gold, bold: true).Node;
        // The box is the toggle's Target because LoginScreenLook reaches it that way to turn its
        // outline red or gold.
        menu.AcceptTermsToggle = box.Node.Add(new Toggle { Checkmark = check, Target = box });
        // The text starts 80 from the row's left edge, past the 52 wide box: 280 is half its width
        // of 560, and 80 + 560 fills the row's 640.
        var termsText = Ui.Label("Text", terms, Words.AcceptTerms, 28, new Vector2(560, 56), Palette.Text, anchor: new(0, 0.5f),
            position: new(80 + 280, 0), align: HorizontalAlign.Left);
        // The words toggle the box too, as a desktop form's label does.
        termsText.RaycastTarget = true;
        termsText.Node.Add<Button>().Clicked += () => menu.AcceptTermsToggle.IsOn = !menu.AcceptTermsToggle.IsOn;

        menu.RegisterButton = Ui.Button("RegisterButton", form, Words.CreateAccount, new Vector2(640, 96), Palette.ButtonGreen, menu.Register, fontSize: 38);
        menu.LoginButton = Ui.Button("LoginButton", form, Words.LogIn, new Vector2(640, 96), Palette.ButtonGreen, menu.Login, fontSize: 38);
        menu.SubmitEmailButton = Ui.Button("SubmitEmailButton", form, Words.SendResetMail, new Vector2(640, 96), Palette.ButtonGreen, menu.ForgotPassword, fontSize: 38);
        // A press on one of these while it is not interactable goes to menu.Submit instead of the
        // button's own handler.
        foreach (var button in new[] { menu.RegisterButton, menu.LoginButton, menu.SubmitEmailButton })
            ExplainedButton.On(button, menu.Submit);
        look.ForgotLink = MenuUi.Link("ForgotPasswordButton", form, Words.ForgotPassword, new Vector2(320, 50), menu.OpenForgotPassword).Node;
        look.BackLink = MenuUi.Link("BackButton", form, Words.BackToLogIn, new Vector2(320, 50), menu.BackFromForgotPassword).Node;
        // The button starts with an empty handler because the real one belongs to a component that
        // can be added only once the button's node exists.
        menu.FacebookButton = Ui.Button("FacebookButton", form, Words.ContinueWithFacebook, new Vector2(640, 84), Palette.ButtonBlue, () => { }, fontSize: 32);
        var facebook = menu.FacebookButton.Node.Add<LoginFacebookButton>();
        facebook.LoginRegisterMenu = menu;
        facebook.Menus = menus;
        menu.FacebookButton.Clicked += facebook.Clicked;

        // The link hangs on the screen and not on the form, so the form's layout neither moves nor
        // hides it and it stays for both tabs and the reset frame.
        MenuUi.Link("GuestButton", screen, Words.PracticeAsGuest, new Vector2(560, 46), menus.EnterAsGuest,
            anchor: new(0.5f, 0), position: new(0, 32), fontSize: 28);

        // Error lines start empty, and the layout takes an empty text to mean no error: it then
        // keeps the line inactive.
        TextLabel ErrorLine(string name)
        {
            var line = Ui.Label(name, form, "", 26, new Vector2(640, 40), Palette.Danger, bold: true, align: HorizontalAlign.Left);
            line.WordWrap = true;
            line.MinFontSize = 20;
            return line;
        }
        menu.RegisterErrorText = ErrorLine("RegisterErrorText");
        menu.LoginErrorText = ErrorLine("LoginErrorText");
        menu.ForgotPasswordErrorText = ErrorLine("ForgotPasswordErrorText");
        menu.ForgotPasswordSuccessText = Ui.Label("ForgotPasswordSuccessText", form, "", 26, new Vector2(640, 72), Palette.ButtonGreen, bold: true);
        menu.ForgotPasswordSuccessText.WordWrap = true;
        menu.ForgotPasswordSuccessText.MinFontSize = 20;
        // This node's active flag is itself the signal that there is a success message: the layout
        // keeps it on only if it finds it on while the reset frame is open, and switches it off
        // otherwise.
        menu.ForgotPasswordSuccessText.Node.SetActive(false);

        var spinner = Ui.Node("Spinner", form, form.Size);
        // At alpha 0 and without blocking input the waiting cover leaves the form usable; both
        // must be raised together for it to show and to hold off presses.
        menu.Spinnner = spinner.Add(new OpacityGroup { Alpha = 0, BlocksInput = false });
        var cover = Ui.Panel("Cover", spinner, form.Size, Palette.PanelDark.WithAlpha(0.7f), radius: 32);
        cover.RaycastTarget = true;
        MenuUi.Spinner("Ring", spinner, 110);

        screen.Add(menu);
        return menu;
    }

    /// <summary>
    /// Builds a password field with a second, plain label beside the field's own masked one. The
    /// link at its right flips between them through the preview callback, and both labels are
    /// handed out so that the menu can fill and switch them.
    /// </summary>
    private static TextField PasswordRow(Node form, string name, int tabIndex, LoginScreenLook look, Action<bool> preview,
        out TextLabel shown, out TextLabel hidden)
    {
        var field = MenuUi.Field(name, form, Words.PasswordPlaceholder, tabIndex, password: true);
        field.Node.Size = new Vector2(640, MenuUi.FieldSize.Y);
        hidden = field.Label!;
        var viewport = hidden.Node.Parent!;
        shown = Ui.Label("ShownText", viewport, "", MenuUi.FieldFontSize, hidden.Node.Size, Palette.Text, align: HorizontalAlign.Left);
        shown.MinFontSize = MenuUi.FieldFontSize;
        shown.Enabled = false;
        // The viewport leaves room for the show button at the right.
        viewport.Size = new Vector2(640 - 170, viewport.Size.Y);
        // The viewport is 470 wide and centred at -65, so it runs from -300 to 170 in a field that
        // reaches from -320 to 320. The link, 110 wide at 255, takes 200 to 310 and never covers
        // the text.
        viewport.Position = new Vector2(-65, 0);
        field.Placeholder!.Node.Size = viewport.Size;
        var eye = MenuUi.Link("ShowPassword", field.Node, Words.Show, new Vector2(110, 60), () => { }, position: new(255, 0), fontSize: 26);
        var eyeLabel = eye.Node.Find("Label")!.Get<TextLabel>()!;
        // Each call has its own flag, kept by the handler below, so the two password rows are
        // shown and hidden separately.
        var showing = false;
        eye.Clicked += () =>
        {
            showing = !showing;
            preview(showing);
            eyeLabel.Say(showing ? Words.Hide : Words.Show);
        };
        look.PreviewLabels.Add((field, eyeLabel));
        return field;
    }
}

/// <summary>
/// Shows one of the menu scene's three screens by its animation's state: the title screen, the login screen,
/// or the lobby fading in. The "toLobby" trigger of a login and the bool of the title screen both lead to the
/// lobby; the lobby latches the bool, so a log-out (the bool cleared) leads to the login screen.
/// </summary>
public sealed class MenuScreensLook : Component
{
    public const string TitleState = "TitleScreen";
    public const string LoginState = "LoginScreen";
    public const float FadeSeconds = 0.4f;

    public Node Title = null!, Login = null!, Lobby = null!;

    /// <summary>
    /// The trigger and the bool share the name "toLobby" and both lead to the lobby. The login
    /// screen needs that bool off and "proceedFromTitleScreen" on, so clearing "toLobby" alone does
    /// not leave the title screen.
    /// </summary>
    public static AnimatorController Controller(MenuScreensLook look) => new AnimatorController(TitleState)
        .State(TitleState, _ => look.Show(look.Title))
        .State(LoginState, _ => look.Show(look.Login))
        .State(Menus.LobbyFadeInState, a =>
        {
            // A login that comes by the trigger leaves the bool off. Without setting it here, the
            // login condition would hold again while the lobby shows, and the animation would go
            // back to the login screen.
            a.SetBool(Menus.ToLobby, true);
            look.Show(look.Lobby);
        })
        .OnTrigger(Menus.ToLobby, Menus.LobbyFadeInState)
        .OnBool(Menus.ToLobby, true, Menus.LobbyFadeInState)
        .When(a => !a.GetBool(Menus.ToLobby) && a.GetBool(Menus.ProceedFromTitleScreen), LoginState);

    protected override void OnCreated()
    {
        foreach (var screen in new[] { Title, Login, Lobby })
        {
            screen.Get<OpacityGroup>()!.Alpha = screen == Title ? 1 : 0;
            screen.SetActive(screen == Title);
        }
    }

    /// <summary>Shows the lobby as it stands, the other screens gone, with no fade.</summary>
    public void ShowLobbyAtOnce()
    {
        foreach (var screen in new[] { Title, Login, Lobby })
        {
            // Running fades are stopped first, as they would go on changing the alpha set here.
            // Input flags are left alone: Menus plays the lobby state next, and its action sets
            // them through Show.
            screen.StopTweens();
            screen.Get<OpacityGroup>()!.Alpha = screen == Lobby ? 1 : 0;
            screen.SetActive(screen == Lobby);
        }
    }

    /// <summary>Fades <paramref name="screen"/> in and the others out; a screen on its way out takes no taps.</summary>
    private void Show(Node screen)
    {
        foreach (var other in new[] { Title, Login, Lobby })
        {
            var group = other.Get<OpacityGroup>()!;
            var shown = other == screen;
            // Input switches at once, before the fade, so during the 0.4 seconds only the incoming
            // screen can be pressed.
            group.Interactable = group.BlocksInput = shown;
            if (shown)
            {
                other.SetActive(true);
                other.Tween().FadeTo(1, FadeSeconds);
            }
            else if (other.ActiveSelf)
            {
                other.Tween().FadeTo(0, FadeSeconds).OnComplete(() =>
                {
                    // If the screen was shown again before its fade-out ended, Show has made it
                    // interactable, and a late completion must not switch it off.
                    if (!group.Interactable) other.SetActive(false);
                });
            }
        }
    }
}

/// <summary>
/// Lays out the login form for its tab (register or log in) or the password reset frame: the rows from the top
/// down, each error line right under the field it is about (or under the button when it is about the form),
/// the field in error outlined, the chosen tab lit.
/// </summary>
public sealed class LoginScreenLook : Component
{
    public const string FormState = "Form";
    public const string ForgotState = "ForgotPassword";
    private const float Gap = 20;
    private const float LineGap = 4;
    /// <summary>The room kept under a field for its error line.</summary>
    public const float LineHeight = 40;
    // The room between the form's edge and its first and last rows.
    private const float Margin = 36;

    public Node Form = null!;
    public LoginRegisterMenu Menu = null!;
    public Button RegisterTab = null!, LoginTab = null!;
    public Node ForgotTitle = null!, ForgotHint = null!, ForgotLink = null!, BackLink = null!;
    public List<(TextField Field, TextLabel Eye)> PreviewLabels = [];

    /// <summary>
    /// The states carry no actions: they only record whether the form or the reset frame is open,
    /// while the layout asks the menu.
    /// </summary>
    public static AnimatorController Controller() => new AnimatorController(FormState)
        .State(FormState)
        .State(ForgotState)
        .OnTrigger(LoginRegisterMenu.OpenForgotPasswordParameter, ForgotState)
        .OnTrigger(LoginRegisterMenu.CloseForgotPassword, FormState);

    /// <summary>
    /// Laying out on enabling puts the rows in place before the first frame's LateUpdate.
    /// </summary>
    protected override void OnEnabled() => LateUpdate();

    protected override void LateUpdate()
    {
        var forgot = Menu.IsForgotPasswordOpen;
        var login = Menu.IsOnLoginTab;
        // Rows from the top down; a row named in slots keeps room under it for its line, shown or not, so a
        // message never moves the rows under the pointer.
        var rows = new List<Node>();
        // The value is the height kept free under that row.
        var slots = new Dictionary<Node, float>();
        Node formLevel;
        if (forgot)
        {
            rows.AddRange([ForgotTitle, ForgotHint, Menu.EmailField.Node, Menu.SubmitEmailButton.Node, BackLink]);
            slots[Menu.EmailField.Node] = LineHeight;
            slots[Menu.SubmitEmailButton.Node] = Menu.ForgotPasswordSuccessText.Node.Size.Y;
            formLevel = Menu.EmailField.Node;
        }
        else
        {
            var terms = Menu.AcceptTermsToggle.Node.Parent!;
            rows.Add(RegisterTab.Node.Parent!);
            rows.Add(Menu.EmailField.Node);
            if (!login) rows.Add(Menu.UserNameRegisterField.Node);
            rows.Add(login ? Menu.PasswordLoginField.Node : Menu.PasswordRegisterField.Node);
            rows.Add(terms);
            rows.Add(login ? Menu.LoginButton.Node : Menu.RegisterButton.Node);
            if (login) rows.Add(ForgotLink);
            rows.Add(Menu.FacebookButton!.Node);
            // Skips the tabs and takes the fields and the terms: email, password and terms for
            // logging in, with the user name as a fourth for registering.
            foreach (var row in rows.Skip(1).Take(login ? 3 : 4))
                slots[row] = LineHeight;
            formLevel = terms;
        }
        var (line, about) = forgot ? (Menu.ForgotPasswordErrorText, Menu.ForgotPasswordErrorCause)
            : login ? (Menu.LoginErrorText, Menu.LoginErrorCause) : (Menu.RegisterErrorText, Menu.RegisterErrorCause);
        // An error about the toggle goes under the terms row, one about a visible row under that
        // row, and one with no cause or a hidden one under formLevel: the terms, or the email
        // field in the reset frame.
        var lineRow = about?.Parent?.Name == "Terms" ? about.Parent : about != null && rows.Contains(about) ? about : formLevel;

        var shown = new HashSet<Node>(rows);
        // Positions count from the form's centre, so an 880 high form starts at 440 - 36 = 404.
        // The register tab, the tallest, ends at -400 against a lower limit of -404, so another
        // row needs a taller form.
        var top = Form.Size.Y / 2 - Margin;
        var gap = 0f;
        foreach (var row in rows)
        {
            top -= gap;
            row.SetActive(true);
            row.Position = new Vector2(0, top - row.Size.Y / 2);
            top -= row.Size.Y;
            gap = Gap;
            if (!slots.TryGetValue(row, out var room))
                continue;
            // A field with a slot takes 84 + 4 + 40 + 4 = 132. On the login tab the email field is
            // centred at 266 and the password field at 134.
            top -= LineGap;
            if (line.Text.Length > 0 && row == lineRow)
            {
                line.Node.Position = new Vector2(0, top - line.Node.Size.Y / 2);
                shown.Add(line.Node);
            }
            var success = Menu.ForgotPasswordSuccessText.Node;
            if (forgot && row == Menu.SubmitEmailButton.Node)
            {
                success.Position = new Vector2(0, top - room / 2);
                if (success.ActiveSelf) shown.Add(success);
            }
            top -= room;
            gap = LineGap;
        }
        // Each row, error line and message that can be hidden must be in this list. One left out
        // would stay visible after a change of tab, since the loop above only switches rows on.
        foreach (var node in new[] { RegisterTab.Node.Parent!, Menu.EmailField.Node, Menu.UserNameRegisterField.Node, Menu.PasswordLoginField.Node,
                     Menu.PasswordRegisterField.Node, Menu.AcceptTermsToggle.Node.Parent!, Menu.LoginButton.Node, Menu.RegisterButton.Node,
                     Menu.SubmitEmailButton.Node, Menu.RegisterErrorText.Node, Menu.LoginErrorText.Node, Menu.ForgotPasswordErrorText.Node,
                     Menu.ForgotPasswordSuccessText.Node, ForgotTitle, ForgotHint, ForgotLink, BackLink, Menu.FacebookButton!.Node })
        {
            node.SetActive(shown.Contains(node));
        }

        Light(RegisterTab, !login);
        Light(LoginTab, login);
        var errorCause = forgot ? Menu.ForgotPasswordErrorCause : login ? Menu.LoginErrorCause : Menu.RegisterErrorCause;
        // With no error the cause is null, which matches no field's node, so all outlines return
        // to plain.
        foreach (var look in Form.GetAllInChildren<FieldLook>()) look.InError = look.Node == errorCause;
        if (Menu.AcceptTermsToggle.Target is Panel box)
            box.OutlineColor = errorCause == Menu.AcceptTermsToggle.Node ? Palette.Danger : Palette.Gold;
    }

    /// <summary>
    /// The fill changes only if the tab's Target is a Panel, and the text only if a child named
    /// "Label" exists; otherwise that part is left as it was.
    /// </summary>
    private static void Light(Button tab, bool lit)
    {
        if (tab.Target is Panel panel)
        {
            panel.Color = lit ? Palette.Gold : Palette.PanelDark.WithAlpha(1f);
            panel.OutlineColor = lit ? Palette.GoldDark : Palette.PanelEdge;
        }
        if (tab.Node.Find("Label")?.Get<TextLabel>() is { } label) label.Color = lit ? Palette.Ink : Palette.TextDim;
    }
}
