/*
 * Builds the title and login screens as node trees in code, and drives what they show from then
 * on. MenuScreens creates the nodes, hands the controls to Menus and LoginRegisterMenu, and binds
 * the buttons to their methods. The Animator on the root then picks title, login or lobby from its
 * bools and trigger, and its state callbacks have MenuScreensLook fade between the three. Inside
 * the login screen, LoginScreenLook reads the tab, error and reset state from LoginRegisterMenu on
 * each LateUpdate, then stacks the matching rows and hides the rest. The builders must fill in the
 * look components' node fields before those components use them.
 */
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Screens.Account;

/// <summary>Builds the title screen and the login screen of the menu scene, and the animation that moves between them and the lobby.</summary>
public static class MenuScreens
{
    public const string titleScreenName = "TitleScreen";
    public const string loginScreenName = "LoginScreen";
    public const string titleErrorPromptName = "TitleErrorPrompt";

    /// <summary>The screens' animation: title, login and lobby, shown by its bools and the "toLobby" trigger.</summary>
    public static Animator BuildScreensAnimator(Node root, Node title, Node login, Node lobby)
    {
        var animator = root.Add<Animator>();
        animator.SetBool(Menus.showIntroScreen, true);
        var look = root.Add<MenuScreensLook>();
        (look.title, look.login, look.lobby) = (title, login, lobby);
        // Set after the three nodes are assigned: the state callbacks end in Show, which
        // dereferences title, login and lobby whichever of them is being shown.
        animator.Controller = MenuScreensLook.Controller(look);
        return animator;
    }

    /// <summary>The title: the game's name, a spinner while the stored user is logged in, and the error prompt of that login.</summary>
    public static Node BuildTitle(Node root, Menus menus)
    {
        // The zero size does not matter, because FillParent on the next line stretches the screen.
        // The OpacityGroup is required too: MenuScreensLook fetches it without a null check.
        var screen = Ui.Node(titleScreenName, root, Vector2.Zero);
        screen.FillParent = true;
        screen.Add<OpacityGroup>();
        Ui.Label("Logo", screen, "ZARVO", 220, new Vector2(1000, 260), Palette.Gold, bold: true, position: new(0, 170));
        var suits = Ui.Node("Suits", screen, new Vector2(600, 100), position: new(0, 10));
        (string Symbol, Color Colour)[] symbols = [("\u2660", Palette.Paper), ("\u2665", Palette.SuitRed), ("\u2663", Palette.Paper), ("\u2666", Palette.SuitRed)];
        // Centres four symbols 120 apart: i = 0 to 3 gives x = -180, -60, 60 and 180. A fifth
        // symbol would need a new starting x to keep the row centred.
        for (var i = 0; i < symbols.Length; i++)
            Ui.Label("Suit" + i, suits, symbols[i].Symbol, 72, new Vector2(100, 100), symbols[i].Colour, position: new(-180 + i * 120, 0));
        menus.titleScreenSpinner = MenuUi.Spinner("TitleScreenSpinner", screen, 110, position: new(0, -170));
        menus.titleScreenSpinner.SetActive(false);

        var prompt = Ui.Node(titleErrorPromptName, screen, new Vector2(900, 330), position: new(0, -250));
        var group = prompt.Add<OpacityGroup>();
        // The prompt starts hidden in two ways, with alpha 0 here and an inactive node below.
        // Showing it takes both: activating the node and raising the group's alpha.
        group.Alpha = 0;
        var frame = Ui.Panel("Frame", prompt, new Vector2(900, 330), Palette.PanelDark.WithAlpha(1f), radius: 28, outline: Palette.Danger, outlineWidth: 3).Node;
        var text = Ui.Label("Text", frame, "", 34, new Vector2(820, 150), Palette.Text, bold: true, position: new(0, 70));
        text.WordWrap = true;
        Ui.Button("TryAgainButton", frame, "Try again", new Vector2(320, 90), Palette.ButtonGreen, menus.AttemptLogin, position: new(-180, -90));
        // A login the server no longer knows cannot succeed by trying again: the player logs in afresh.
        Ui.Button("LogInAgainButton", frame, "Log in again", new Vector2(320, 90), Palette.ButtonGrey, () =>
        {
            menus.Logout();
            menus.showErrorPrompt = false;
            // This bool moves the animator to the login screen only while toLobby is false, as the
            // controller's When rule tests both. The animator is read from menus at the click, so
            // it may be assigned after this method has returned.
            menus.screensAnimator.SetBool(Menus.proceedFromTitleScreen, true);
        }, position: new(180, -90));
        prompt.SetActive(false);
        menus.titleScreenErrorPrompt = group;
        return screen;
    }

    /// <summary>The login screen: tabs for logging in and registering, the fields, the terms, the reset frame and the Facebook button.</summary>
    public static LoginRegisterMenu BuildLogin(Node root, Menus menus)
    {
        var screen = Ui.Node(loginScreenName, root, Vector2.Zero);
        screen.FillParent = true;
        screen.Add<OpacityGroup>();
        var animator = screen.Add<Animator>();
        animator.Controller = LoginScreenLook.Controller();
        // Created detached from the tree and filled in step by step; it joins the screen's node
        // only at the end of the method.
        var menu = new LoginRegisterMenu { animator = animator, menus = menus };

        Ui.Label("Logo", screen, "ZARVO", 96, new Vector2(600, 110), Palette.Gold, bold: true, anchor: new(0.5f, 1), position: new(0, -80));
        // Anchored to the bottom edge of the screen: 400 is half the form's height of 800, so the
        // form's lower edge sits 90 above the screen's. Changing the height means changing that
        // 400 as well.
        var form = Ui.Panel("Form", screen, new Vector2(760, 800), Palette.PanelDark.WithAlpha(1f), radius: 32, anchor: new(0.5f, 0),
            position: new(0, 90 + 400), outline: Palette.PanelEdge, outlineWidth: 3).Node;
        var look = screen.Add<LoginScreenLook>();
        look.form = form;
        look.menu = menu;

        // Rows placed directly in the form are given no position here, because
        // LoginScreenLook.LateUpdate stacks them by their heights. A new row has to be added there
        // too, or it stays where it was created.
        var tabs = Ui.Node("Tabs", form, new Vector2(640, 76));
        look.registerTab = Ui.Button("RegisterTab", tabs, "Register", new Vector2(312, 72), Palette.PanelDark.WithAlpha(1f), () => menu.ShowTab(false),
            position: new(-160, 0), fontSize: 32);
        look.loginTab = Ui.Button("LoginTab", tabs, "Log in", new Vector2(312, 72), Palette.PanelDark.WithAlpha(1f), () => menu.ShowTab(true),
            position: new(160, 0), fontSize: 32);
        look.forgotTitle = Ui.Label("ForgotTitle", form, "Reset your password", 40, new Vector2(640, 60), Palette.Gold, bold: true).Node;
        look.forgotHint = Ui.Label("ForgotHint", form, "We send a link to set a new password to this address.", 26, new Vector2(640, 70), Palette.TextDim).Node;
        look.forgotHint.Get<TextLabel>()!.WordWrap = true;

        // This one field serves registering, logging in and the password reset, while each of the
        // two tabs has its own password field.
        menu.emailField = MenuUi.Field("EmailField", form, "E-mail address", 0);
        menu.userNameRegisterField = MenuUi.Field("UserNameField", form, "User name", 1);
        menu.userNameRegisterField.CharacterLimit = 40;
        menu.passwordRegisterField = PasswordRow(form, "RegisterPasswordField", 2, look, menu.ShowRegisterPassword,
            out menu.shownRegisterPasswordText, out menu.hiddenRegisterPasswordText);
        menu.passwordLoginField = PasswordRow(form, "LoginPasswordField", 3, look, menu.ShowLoginPassword,
            out menu.shownLoginPasswordText, out menu.hiddenLoginPasswordText);

        // LoginScreenLook.AddError finds this row by the literal name "Terms", so renaming the
        // node would send the terms error to the bottom of the form.
        var terms = Ui.Node("Terms", form, new Vector2(640, 64));
        // Anchored at the row's left edge; x = 26 is half the box's width of 52, which puts the
        // box flush with that edge.
        var box = Ui.Panel("TermsToggle", terms, new Vector2(52, 52), Color.FromHex("#0d1a15"), radius: 10, anchor: new(0, 0.5f), position: new(26, 0),
            outline: Palette.Gold, outlineWidth: 3);
        box.RaycastTarget = true;
        var check = Ui.Label("Check", box.Node, "\u2713", 40, new Vector2(48, 48), Palette.Gold, bold: true).Node;
        menu.acceptTermsToggle = box.Node.Add(new Toggle { Checkmark = check, Target = box });
        // The x of 80 + 280 is the wanted left edge plus half the width of 560, so the text runs
        // from 80 to 640, the full width of the row.
        var termsText = Ui.Label("Text", terms, "I accept the terms and conditions", 28, new Vector2(560, 56), Palette.Text, anchor: new(0, 0.5f),
            position: new(80 + 280, 0), align: HorizontalAlign.Left);
        // The words toggle the box too, as a desktop form's label does.
        termsText.RaycastTarget = true;
        termsText.Node.Add<Button>().Clicked += () => menu.acceptTermsToggle.IsOn = !menu.acceptTermsToggle.IsOn;

        menu.registerButton = Ui.Button("RegisterButton", form, "Create account", new Vector2(640, 96), Palette.ButtonGreen, menu.Register, fontSize: 38);
        menu.loginButton = Ui.Button("LoginButton", form, "Log in", new Vector2(640, 96), Palette.ButtonGreen, menu.Login, fontSize: 38);
        menu.submitEmailButton = Ui.Button("SubmitEmailButton", form, "Send reset mail", new Vector2(640, 96), Palette.ButtonGreen, menu.ForgotPassword, fontSize: 38);
        look.forgotLink = MenuUi.Link("ForgotPasswordButton", form, "Forgot password?", new Vector2(320, 50), menu.OpenForgotPassword).Node;
        look.backLink = MenuUi.Link("BackButton", form, "\u25C0  Back to log in", new Vector2(320, 50), menu.BackFromForgotPassword).Node;
        // Created with an empty handler because the real one belongs to a component that lives on
        // this button's own node. It is attached to Clicked once that component has its menu and
        // menus.
        menu.facebookButton = Ui.Button("FacebookButton", form, "Continue with Facebook", new Vector2(640, 84), Palette.ButtonBlue, () => { }, fontSize: 32);
        var facebook = menu.facebookButton.Node.Add<LoginFacebookButton>();
        facebook.loginRegisterMenu = menu;
        facebook.menus = menus;
        menu.facebookButton.Clicked += facebook.Clicked;

        // A child of the screen and not of the form, so the form's layout neither moves nor hides
        // it.
        MenuUi.Link("GuestButton", screen, "Practice without an account  \u25B6", new Vector2(560, 50), menus.EnterAsGuest,
            anchor: new(0.5f, 0), position: new(0, 45), fontSize: 28);

        // Starts with empty text, which AddError takes as no error: the line is then left out of
        // the rows and hidden until a message is set. Long messages wrap and may shrink to size
        // 20.
        TextLabel ErrorLine(string name)
        {
            var line = Ui.Label(name, form, "", 26, new Vector2(640, 40), Palette.Danger, bold: true, align: HorizontalAlign.Left);
            line.WordWrap = true;
            line.MinFontSize = 20;
            return line;
        }
        menu.registerErrorText = ErrorLine("RegisterErrorText");
        menu.loginErrorText = ErrorLine("LoginErrorText");
        menu.forgotPasswordErrorText = ErrorLine("ForgotPasswordErrorText");
        menu.forgotPasswordSuccessText = Ui.Label("ForgotPasswordSuccessText", form, "Mail sent. Check your inbox.", 28, new Vector2(640, 44),
            Palette.ButtonGreen, bold: true);
        menu.forgotPasswordSuccessText.Node.SetActive(false);

        var spinner = Ui.Node("Spinner", form, form.Size);
        // Alpha 0 with BlocksInput off keeps the overlay invisible and lets taps reach the form.
        // The cover below is a raycast target so that it can catch taps on the form once the group
        // blocks input.
        menu.spinnner = spinner.Add(new OpacityGroup { Alpha = 0, BlocksInput = false });
        var cover = Ui.Panel("Cover", spinner, form.Size, Palette.PanelDark.WithAlpha(0.7f), radius: 32);
        cover.RaycastTarget = true;
        MenuUi.Spinner("Ring", spinner, 110);

        // Added last, so the component joins the screen with its fields, buttons and labels
        // already assigned.
        screen.Add(menu);
        return menu;
    }

    /// <summary>
    /// Builds a password field holding two labels in the same place: the field's own masked one,
    /// returned as hidden, and a plain one, returned as shown. The show button only flips a flag
    /// and passes it to preview, which is where the labels are to be switched.
    /// </summary>
    private static TextField PasswordRow(Node form, string name, int tabIndex, LoginScreenLook look, Action<bool> preview,
        out TextLabel shown, out TextLabel hidden)
    {
        var field = MenuUi.Field(name, form, "Password (8 or more characters)", tabIndex, password: true);
        field.Node.Size = new Vector2(640, MenuUi.fieldSize.Y);
        hidden = field.Label!;
        var viewport = hidden.Node.Parent!;
        shown = Ui.Label("ShownText", viewport, "", MenuUi.fieldFontSize, hidden.Node.Size, Palette.Text, align: HorizontalAlign.Left);
        // The minimum equals the normal size, so a long password does not shrink in the plain
        // label and keeps the font size it was given.
        shown.MinFontSize = MenuUi.fieldFontSize;
        shown.Enabled = false;
        // The viewport leaves room for the show button at the right.
        viewport.Size = new Vector2(640 - 170, viewport.Size.Y);
        // Measured from the field's centre, a width of 470 at x = -65 spans -300 to 170. The show
        // button, 110 wide at x = 255, spans 200 to 310, which leaves 30 between them inside the
        // field's right edge at 320.
        viewport.Position = new Vector2(-65, 0);
        field.Placeholder!.Node.Size = viewport.Size;
        var eye = MenuUi.Link("ShowPassword", field.Node, "Show", new Vector2(110, 60), () => { }, position: new(255, 0), fontSize: 26);
        var eyeLabel = eye.Node.Find("Label")!.Get<TextLabel>()!;
        // Captured by the click handler, so each password row keeps its own state, starting
        // masked.
        var showing = false;
        eye.Clicked += () =>
        {
            showing = !showing;
            preview(showing);
            eyeLabel.Text = showing ? "Hide" : "Show";
        };
        look.previewLabels.Add((field, eyeLabel));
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
    public const string titleState = "TitleScreen";
    public const string loginState = "LoginScreen";
    public const float fadeSeconds = 0.4f;

    /// <summary>
    /// Set by BuildScreensAnimator. All three nodes must carry an OpacityGroup; the title and login
    /// builders add theirs, and the lobby must come with one.
    /// </summary>
    public Node title = null!, login = null!, lobby = null!;

    /// <summary>
    /// Starts on the title. With toLobby false and proceedFromTitleScreen true it goes to the login
    /// screen; the toLobby trigger or bool leads to the lobby. Clearing the bool in the lobby
    /// returns to the login screen only while proceedFromTitleScreen is still true.
    /// </summary>
    public static AnimatorController Controller(MenuScreensLook look) => new AnimatorController(titleState)
        .State(titleState, _ => look.Show(look.title))
        .State(loginState, _ => look.Show(look.login))
        .State(Menus.lobbyFadeInState, a =>
        {
            // The trigger alone leaves the bool false. With proceedFromTitleScreen already true,
            // as it is after passing through the login screen, the When rule would then match at
            // once and pull the player back out of the lobby.
            a.SetBool(Menus.toLobby, true);
            look.Show(look.lobby);
        })
        .OnTrigger(Menus.toLobby, Menus.lobbyFadeInState)
        .OnBool(Menus.toLobby, true, Menus.lobbyFadeInState)
        .When(a => !a.GetBool(Menus.toLobby) && a.GetBool(Menus.proceedFromTitleScreen), loginState);

    protected override void OnCreated()
    {
        // Sets the starting look directly, without a fade, so the login screen and the lobby do
        // not flash up while they fade out.
        foreach (var screen in new[] { title, login, lobby })
        {
            screen.Get<OpacityGroup>()!.Alpha = screen == title ? 1 : 0;
            screen.SetActive(screen == title);
        }
    }

    /// <summary>Fades <paramref name="screen"/> in and the others out; a screen on its way out takes no taps.</summary>
    private void Show(Node screen)
    {
        foreach (var other in new[] { title, login, lobby })
        {
            var group = other.Get<OpacityGroup>()!;
            var shown = other == screen;
            // Changed at once, before the fade ends, so two overlapping screens never both take
            // input. The fade-out callback below also reads Interactable to learn whether its
            // screen is still unwanted.
            group.Interactable = group.BlocksInput = shown;
            if (shown)
            {
                other.SetActive(true);
                other.Tween().FadeTo(1, fadeSeconds);
            }
            else if (other.ActiveSelf)
            {
                other.Tween().FadeTo(0, fadeSeconds).OnComplete(() =>
                {
                    // The screen may have been chosen again during the 0.4 seconds of its
                    // fade-out. Show has then set Interactable back to true, and deactivating it
                    // here would blank the current screen.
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
    public const string formState = "Form";
    public const string forgotState = "ForgotPassword";
    private const float gap = 22;
    private const float lineGap = 6;

    public Node form = null!;
    public LoginRegisterMenu menu = null!;
    public Button registerTab = null!, loginTab = null!;
    public Node forgotTitle = null!, forgotHint = null!, forgotLink = null!, backLink = null!;
    public List<(TextField Field, TextLabel Eye)> previewLabels = [];

    /// <summary>
    /// Neither state runs anything on entry: the triggers only move the animator, and LateUpdate
    /// chooses the layout from menu.IsForgotPasswordOpen.
    /// </summary>
    public static AnimatorController Controller() => new AnimatorController(formState)
        .State(formState)
        .State(forgotState)
        .OnTrigger(LoginRegisterMenu.openForgotPassword, forgotState)
        .OnTrigger(LoginRegisterMenu.closeForgotPassword, formState);

    /// <summary>
    /// Lays the form out at once on being enabled, so it does not first appear with rows unplaced
    /// or left from an earlier state.
    /// </summary>
    protected override void OnEnabled() => LateUpdate();

    protected override void LateUpdate()
    {
        var forgot = menu.IsForgotPasswordOpen;
        var login = menu.IsOnLoginTab;
        var rows = new List<Node>();
        if (forgot)
        {
            rows.AddRange([forgotTitle, forgotHint, menu.emailField.Node]);
            // Called before the submit button is added, so an error with no cause falls back to
            // the e-mail field and lands between it and the button.
            AddError(rows, menu.forgotPasswordErrorText, menu.forgotPasswordErrorCause, menu.emailField.Node);
            rows.Add(menu.submitEmailButton.Node);
            rows.Add(menu.forgotPasswordSuccessText.Node);
            rows.Add(backLink);
        }
        else
        {
            rows.Add(registerTab.Node.Parent!);
            rows.Add(menu.emailField.Node);
            if (!login) rows.Add(menu.userNameRegisterField.Node);
            rows.Add(login ? menu.passwordLoginField.Node : menu.passwordRegisterField.Node);
            rows.Add(menu.acceptTermsToggle.Node.Parent!);
            var button = login ? menu.loginButton.Node : menu.registerButton.Node;
            rows.Add(button);
            var (line, about) = login ? (menu.loginErrorText, menu.loginErrorCause) : (menu.registerErrorText, menu.registerErrorCause);
            // Must follow the adding of the button: AddError looks the fallback up in the rows,
            // and a button not yet there would put the line at the end.
            AddError(rows, line, about, button);
            if (login) rows.Add(forgotLink);
            rows.Add(menu.facebookButton!.Node);
        }

        var shown = new HashSet<Node>(rows);
        // Positions count from the form's centre, so a height of 800 gives 400 - 50 = 350 as the
        // top of the first row. The tabs, 76 high, are centred at 312 and end at 274; the next row
        // starts 22 lower, at 252.
        var top = form.Size.Y / 2 - 50;
        Node? previous = null;
        foreach (var row in rows)
        {
            // Compared by reference with the three error labels, since other rows, such as the
            // reset title, carry a TextLabel too and need the normal gap.
            var isLine = row.Get<TextLabel>() is { } label && (label == menu.registerErrorText || label == menu.loginErrorText || label == menu.forgotPasswordErrorText);
            top -= previous == null ? 0 : isLine ? lineGap : gap;
            row.SetActive(true);
            row.Position = new Vector2(0, top - row.Size.Y / 2);
            top -= row.Size.Y;
            previous = row;
        }
        // Lists the nodes that some layout leaves out. A row added to a layout above but not here
        // would stay visible after switching away from it; the success text is handled separately
        // below.
        foreach (var node in new[] { registerTab.Node.Parent!, menu.emailField.Node, menu.userNameRegisterField.Node, menu.passwordLoginField.Node,
                     menu.passwordRegisterField.Node, menu.acceptTermsToggle.Node.Parent!, menu.loginButton.Node, menu.registerButton.Node,
                     menu.submitEmailButton.Node, menu.registerErrorText.Node, menu.loginErrorText.Node, menu.forgotPasswordErrorText.Node,
                     forgotTitle, forgotHint, forgotLink, backLink, menu.facebookButton!.Node })
        {
            if (!shown.Contains(node)) node.SetActive(false);
        }
        if (!forgot) menu.forgotPasswordSuccessText.Node.SetActive(false);

        Light(registerTab, !login);
        Light(loginTab, login);
        // Takes the cause for the visible view only, so an error left on the other tab outlines
        // nothing here, even on the shared e-mail field.
        var errorCause = forgot ? menu.forgotPasswordErrorCause : login ? menu.loginErrorCause : menu.registerErrorCause;
        // Writes the flag on all fields each time, so an old outline clears itself. A null cause
        // matches no node. The outline follows the cause and not the message text, so clearing the
        // text alone leaves it on.
        foreach (var look in form.GetAllInChildren<FieldLook>()) look.inError = look.Node == errorCause;
        if (menu.acceptTermsToggle.Target is Panel box)
            box.OutlineColor = errorCause == menu.acceptTermsToggle.Node ? Palette.Danger : Palette.Gold;
    }

    // The line follows the field it is about; a message about the form follows its button.
    private static void AddError(List<Node> rows, TextLabel line, Node? about, Node fallback)
    {
        // No message means no row, so the line takes no space and is hidden with the other unused
        // nodes.
        if (line.Text.Length == 0) return;
        // Three cases: a cause among the rows is the anchor, no cause means the fallback, and a
        // cause outside the rows gives null, which puts the line last.
        var anchor = about != null && rows.Contains(about) ? about : about == null ? fallback : null;
        // The cause of a terms error is the box, but the rows hold its parent, so the lookup above
        // finds nothing and the parent takes its place.
        if (about != null && about.Parent?.Name == "Terms") anchor = about.Parent;
        var at = anchor == null ? -1 : rows.IndexOf(anchor);
        // On the register tab with no cause, the button is at index 5, after tabs, e-mail, user
        // name, password and terms. The line goes in at 6, and the Facebook button is added after
        // it.
        rows.Insert(at < 0 ? rows.Count : at + 1, line.Node);
    }

    /// <summary>
    /// Sets both the lit and the unlit colours, so it must run for both tabs to clear the one left.
    /// A tab whose target is no Panel, or which has no "Label" child, skips that part.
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
