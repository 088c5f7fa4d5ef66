/*
 * Builds the account page as one node tree and hands its pieces to the components that run it.
 * Build makes a panel with an animator, lays the page out on a fixed-size child that FitToParent
 * scales, and lets each building method store its labels and nodes in a shared AccountView. Most
 * sub-screens open by a trigger on the panel's animator, which AccountPanelLook turns into showing
 * a frame; the payout and Surge prompts have animators of their own, watched by PromptLook. Order
 * matters, since later steps look up or copy what earlier ones made. AccountBar fills in the
 * figures afterwards, whenever its Show is called.
 */
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Table;

namespace Zarvo.Screens.Account;

/// <summary>
/// Builds the account page: the account bar, the panel with the profile, the Surge countdown, invitations and
/// support, and the sub-screens (profile changes, the Facebook link, invitations, payouts) as dialogs over it.
/// </summary>
public static class AccountScreens
{
    public const string RootName = "AccountView";
    /// <summary>The page is laid out at this size and scaled down to fit a smaller page.</summary>
    public static readonly Vector2 DesignSize = new(1440, 1080);
    /// <summary>
    /// Leaves 40 units free on each side of the 840-wide profile card. The height also sets the
    /// distance between rows, so changing it moves every row below the first.
    /// </summary>
    private static readonly Vector2 RowSize = new(760, 84);
    private static readonly Vector2 SmallButton = new(190, 66);
    /// <summary>
    /// Dialogs place two of these at x -150 and 150; at 260 wide they leave a gap of 40 between
    /// them.
    /// </summary>
    private static readonly Vector2 FrameButton = new(260, 84);

    /// <summary>
    /// Builds the account page into <paramref name="page"/> (a lobby tab page) and returns its panel. The panel's
    /// duties and its Surge prompt go on <paramref name="lobby"/> when given, so they run and show on every tab.
    /// </summary>
    public static AccountView Build(Node page, GameHost host, AccountSettings settings, Node? lobby = null)
    {
        // The required arguments are checked before a node is made, so a null leaves the page
        // untouched.
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        // Fills the page, so that the Layout child, which fits itself to its parent, measures
        // itself against the page's size.
        var panel = new Node(RootName, page) { FillParent = true };
        // Buttons and look meet in this animator: a tap sets a trigger, and the look consumes it
        // in LateUpdate. The change, Facebook and invitation menus get it as their AccountOverlay.
        var animator = panel.Add<Animator>();
        animator.SetBool("open", true);
        // Its OnCreated requires an Animator on the same node, so the animator has to be added
        // first.
        var look = panel.Add<AccountPanelLook>();
        var root = new Node("Layout", panel) { Size = DesignSize };
        root.Add<FitToParent>();
        // Handlers and menus made below capture this object, so it has to exist before the first
        // building method runs, although it joins the panel only at the end.
        var view = new AccountView { Settings = settings, Animator = animator };

        // Comes before BuildPayoutFrame, which copies the balance label and both payout buttons
        // out of the view.
        BuildBar(root, view);
        // With the pivot set to its top edge, the content starts 170 below the top of the layout.
        // It is 860 high and so ends at 1030 of the 1080 available.
        var content = Ui.Node("Content", root, new Vector2(1400, 860), anchor: new(0.5f, 1), position: new(0, -170));
        content.Pivot = new Vector2(0.5f, 1);
        BuildProfileCard(content, view);
        BuildSurgeCard(content, view);
        BuildMoreCard(content, view, settings);
        // Holds the three cards but neither the bar nor the guest card, so it can be switched off
        // without hiding those.
        view.AccountContent = content;
        BuildGuestCard(root, view);

        var username = BuildUsernameFrame(root, animator);
        var phone = BuildPhoneFrame(root, animator);
        var password = BuildPasswordFrame(root, animator);
        var facebook = BuildFacebookFrame(root, animator, view);
        var invite = BuildInviteFrame(root, animator, settings);
        // Ties an open and a close trigger to a frame and to the field that gets the focus when it
        // opens. The open name must match the one set by the Wire calls below; a name that differs
        // leaves the frame closed without any error.
        look.Frames.Add(("openChangeUsername", "closeChangeUsername", username.Node, username.UsernameField));
        look.Frames.Add(("openChangePhoneNumber", "closeChangePhoneNumber", phone.Node, phone.CountryCodeField));
        look.Frames.Add(("openChangePassword", "closeChangePassword", password.Node, password.OldPasswordField));
        // There is nothing to type in this frame or the next, so the null leaves the focus where
        // it is.
        look.Frames.Add(("openFacebook", "closeFacebook", facebook.Node, null));
        look.Frames.Add(("openInvite", "closeInvite", invite.Node, null));
        // The tap only sets a trigger. The look shows the frame in a later LateUpdate, so
        // FrameOpened runs before this tap has made the frame visible.
        Wire(root, "Content/ProfileCard/UsernameRow/Change", () => { view.SetTrigger("openChangeUsername"); username.FrameOpened(); });
        Wire(root, "Content/ProfileCard/PhoneRow/Change", () => { view.SetTrigger("openChangePhoneNumber"); phone.FrameOpened(); });
        Wire(root, "Content/ProfileCard/PasswordRow/Change", () => view.SetTrigger("openChangePassword"));
        Wire(root, "Content/ProfileCard/FacebookRow/FacebookButton", () => view.SetTrigger("openFacebook"));
        Wire(root, "Content/MoreCard/InviteButton", () => view.SetTrigger("openInvite"));

        // This frame is not listed in look.Frames: it has its own animator and PromptLook, and the
        // bar's button calls OpenFrame directly.
        var payout = BuildPayoutFrame(root, view, settings);
        Wire(root, "AccountBar/PayoutButton", payout.OpenFrame);
        // When it goes on the lobby it lies outside Layout, so this page's FitToParent does not
        // scale it.
        BuildSurgePrompt(lobby ?? root, view);
        // Finds the grey payout button and the support button by path, so the bar and the third
        // card must already be built.
        BuildNotices(root, host, settings);

        // The panel's components come last, so every reference is in place when they are enabled.
        view.Duties = new AccountDuties { View = view };
        // The view goes in before its duties, because AccountDuties calls it as soon as it is
        // enabled.
        panel.Add(view);
        (lobby ?? panel).Add(view.Duties);
        return view;
    }

    // What the payout and support buttons say when they cannot do it themselves: no prize money to pay out yet, and
    // where the support mail goes when no mail program opens.
    private static void BuildNotices(Node root, GameHost host, AccountSettings settings)
    {
        // One prompt serves both notices, so a second text replaces the first instead of opening
        // another window.
        var notice = MenuUi.Prompt("AccountNoticePrompt", root, "", ("OK", Palette.ButtonGreen, p => p.Close()));
        void Tell(ShownText text)
        {
            notice.MessageText!.Say(text);
            notice.Open();
        }
        var noPayout = root.Find("AccountBar/NoPayoutButton")!.Require<Button>();
        // BuildBar leaves this button disabled. It is enabled here because a tap now has something
        // to do: it explains why there is no payout.
        noPayout.Interactable = true;
        noPayout.Clicked += () => Tell(Words.NoPrizeToPayOut);
        // Joins the view.OpenSupport handler the button got in BuildMoreCard and does not replace
        // it, so one tap both opens the mail and shows the notice.
        Wire(root, "Content/MoreCard/SupportButton", () => Tell(Words.SupportMailOpened.With(settings.SupportEmailAddress)));
    }

    /// <summary>
    /// The path is made of node names below root, so renaming or moving a node means changing its
    /// path here too. A wrong path throws while the page is being built, not at the first tap.
    /// Handlers are added, so wiring a button twice runs both.
    /// </summary>
    private static void Wire(Node root, string path, Action onClick) =>
        (root.Find(path) ?? throw new InvalidOperationException("No " + path)).Require<Button>().Clicked += onClick;

    // ---- the account bar ----

    private static void BuildBar(Node root, AccountView view)
    {
        // Centred 82 below the top and 124 high, the bar covers 20 to 144 and stays clear of the
        // content, which begins at 170.
        var bar = Ui.Panel("AccountBar", root, new Vector2(1400, 124), Palette.PanelDark, radius: 26, anchor: new(0.5f, 1),
            position: new(0, -82), outline: Palette.PanelEdge, outlineWidth: 3).Node;
        var disc = Ui.Panel("UserDisc", bar, new Vector2(92, 92), Palette.FeltLight, radius: 46, anchor: new(0, 0.5f), position: new(70, 0),
            outline: Palette.Gold, outlineWidth: 3).Node;
        Ui.Label("Initial", disc, "\u2660", 52, new Vector2(80, 80), Palette.Paper);
        var picture = new Node("UserImage", disc) { Size = new(86, 86) };
        view.BarUserImage = picture.Add<Picture>();
        // Hidden until there is an image to show; meanwhile the spade label fills the disc.
        picture.SetActive(false);
        view.BarUsernameText = Ui.Label("Username", bar, "", 40, new Vector2(380, 60), Palette.Text, bold: true, anchor: new(0, 0.5f),
            position: new(330, 0), align: HorizontalAlign.Left);
        view.BarBalanceText = BarFigure(bar, "Balance", 640);
        view.BarLoyaltyText = BarFigure(bar, "Loyalty", 860);
        view.BarExtraGamesText = BarFigure(bar, "ExtraGames", 1070);
        // The two payout buttons share one place and one text, and AccountBar.Show keeps just one
        // of them active. This one gets its action later, when Build wires it by path.
        var payout = Ui.Button("PayoutButton", bar, Words.Payout, SmallButton, Palette.ButtonGreen, () => { }, anchor: new(1, 0.5f),
            position: new(-125, 0), fontSize: 32);
        var none = Ui.Button("NoPayoutButton", bar, Words.Payout, SmallButton, Palette.ButtonGrey, () => { }, anchor: new(1, 0.5f),
            position: new(-125, 0), fontSize: 32);
        none.Interactable = false;
        view.PayoutButton = payout.Node;
        view.NoPayoutButton = none.Node;
        // The fields are filled in just after the component is added. That is early enough because
        // Show alone reads them, but Show must not be called before.
        var accountBar = bar.Add<AccountBar>();
        view.AccountBar = accountBar;
        (accountBar.BalanceText, accountBar.LoyaltyText, accountBar.ExtraGamesText) = (view.BarBalanceText, view.BarLoyaltyText, view.BarExtraGamesText);
        (accountBar.PayoutButton, accountBar.NoPayoutButton) = (payout.Node, none.Node);
    }

    private static TextLabel BarFigure(Node bar, string name, float x)
    {
        // Each figure is 205 wide. Centred at 640, 860 and 1070 they run from about 537 to 1172,
        // just short of the payout button's left edge at 1180, so a wider figure would need new
        // positions.
        var label = Ui.Label(name, bar, "", 27, new Vector2(205, 90), Palette.Text, anchor: new(0, 0.5f), position: new(x, 0));
        label.LineSpacing = 1.05f;
        return label;
    }

    // ---- the panel ----

    private static Node Card(string name, Node parent, Vector2 size, Vector2 position, Phrase title)
    {
        var card = Ui.Panel(name, parent, size, Palette.PanelDark, radius: 28, anchor: new(0.5f, 1), position: position,
            outline: Palette.PanelEdge, outlineWidth: 3).Node;
        // Puts the pivot on the top edge, so the position given says where the card begins, and a
        // taller card grows downwards only.
        card.Pivot = new Vector2(0.5f, 1);
        Ui.Label("Title", card, title, 40, new Vector2(size.X - 60, 56), Palette.Gold, bold: true, anchor: new(0.5f, 1),
            position: new(0, -44), align: HorizontalAlign.Left);
        return card;
    }

    private static void BuildProfileCard(Node content, AccountView view)
    {
        // The card spans -690 to 150 across the content, and the 520-wide cards centred at 440
        // span 180 to 700, which leaves 30 between the columns.
        var card = Card("ProfileCard", content, new Vector2(840, 840), new Vector2(-270, 0), Words.YourAccount);
        view.UsernameText = Row(card, "UsernameRow", Words.UserName, 0, withButton: true);
        view.EmailText = Row(card, "EmailRow", Words.EmailCaption, 1, withButton: false);
        view.PhoneNumberText = Row(card, "PhoneRow", Words.PhoneNumber, 2, withButton: true);
        // Always eight dots, whatever the password's length. The label is not handed to the view,
        // since it has no value to update.
        Row(card, "PasswordRow", Words.Password, 3, withButton: true).Text = "\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022";
        // Row returns the value's label, so its parent is the row itself. The value stays empty
        // here; the button and the connected label are put in the row instead.
        var facebookRow = Row(card, "FacebookRow", Words.Facebook, 4, withButton: false).Node.Parent!;
        view.FacebookButton = Ui.Button("FacebookButton", facebookRow, Words.Connect, SmallButton, Palette.ButtonBlue, () => { },
            anchor: new(1, 0.5f), position: new(-105, 0), fontSize: 30).Node;
        var connected = Ui.Label("FacebookConnected", facebookRow, Words.Connected, 30, new Vector2(220, 50), Palette.Highlight, bold: true,
            anchor: new(1, 0.5f), position: new(-125, 0));
        view.FacebookConnected = connected.Node;
        // Starts in the unconnected state, with the button showing and this label hidden in nearly
        // the same place; whoever switches one must switch the other.
        connected.Node.SetActive(false);

        // Measured from the card's bottom, the box covers 100 to 240, so it starts 600 below the
        // top. The fifth row ends at 584, which leaves no room for a sixth without moving this box
        // or enlarging the card.
        var games = Ui.Panel("GamesLeft", card, new Vector2(760, 140), Color.FromHex("#0d1a15"), radius: 20, anchor: new(0.5f, 0),
            position: new(0, 170)).Node;
        view.GamesLeftTodayText = Ui.Label("GamesLeftText", games, "", 36, new Vector2(720, 120), Palette.Text);
        view.GamesLeftTodayText.LineSpacing = 1.1f;
        view.VersionText = Ui.Label("VersionText", card, "", 24, new Vector2(760, 34), Palette.TextDim, anchor: new(0.5f, 0),
            position: new(0, 70), align: HorizontalAlign.Left);
    }

    /// <summary>A profile row: a caption, the value and (optionally) a "Change" button. Returns the value's label.</summary>
    private static TextLabel Row(Node card, string name, Phrase caption, int index, bool withButton)
    {
        // Rows step down by 98 units, the height of 84 plus a gap of 14: index 0 is centred 150
        // below the card's top, index 4 at 542.
        var row = Ui.Panel(name, card, RowSize, Color.FromHex("#0d1a15"), radius: 18, anchor: new(0.5f, 1),
            position: new(0, -150 - index * (RowSize.Y + 14))).Node;
        Ui.Label("Caption", row, caption, 26, new Vector2(220, 40), Palette.TextDim, anchor: new(0, 0.5f), position: new(130, 0),
            align: HorizontalAlign.Left);
        // Without a button the value is wider, 500 instead of 300, and its centre moves from 400
        // to 500. Both give a left edge at 250, so the values line up in all rows.
        var value = Ui.Label("Value", row, "", 32, new Vector2(withButton ? 300 : 500, 50), Palette.Text, anchor: new(0, 0.5f),
            position: new(withButton ? 400 : 500, 0), align: HorizontalAlign.Left);
        // Made without an action; Build finds it by the row's name followed by Change, so the
        // button's name has to stay the same in each row.
        if (withButton)
            Ui.Button("Change", row, Words.Change, SmallButton, Palette.ButtonBlue, () => { }, anchor: new(1, 0.5f), position: new(-105, 0), fontSize: 30);
        return value;
    }

    private static void BuildSurgeCard(Node content, AccountView view)
    {
        var card = Card("SurgeCard", content, new Vector2(520, 400), new Vector2(440, 0), Words.Surge);
        view.SurgeCountdownText1 = Ui.Label("SurgeCountdownCaption", card, "", 32, new Vector2(460, 50), Palette.TextDim, position: new(0, 40));
        // The digits' fixed width (17 units) suits a small size: the label is drawn small and scaled up.
        view.SurgeCountdownText2 = Ui.Label("SurgeCountdownDigits", card, "", 30, new Vector2(190, 46), Color.White, bold: true, position: new(0, -50));
        view.SurgeCountdownText2.MinFontSize = 0;
        // Scaling by 2.4 makes the 190 by 46 label cover about 456 by 110 units, still inside the
        // 520-wide card. Changing either number changes the width drawn.
        view.SurgeCountdownText2.Node.Scale = new Vector2(2.4f);
        Ui.Label("SurgeHint", card, Words.SurgeCardHint, 24, new Vector2(460, 40), Palette.TextDim,
            anchor: new(0.5f, 0), position: new(0, 40));
    }

    private static void BuildMoreCard(Node content, AccountView view, AccountSettings settings)
    {
        // Starts 20 below the 400-high Surge card and ends at 840, level with the bottom of the
        // profile card.
        var card = Card("MoreCard", content, new Vector2(520, 420), new Vector2(440, -420), Words.FriendsAndHelp);
        // Build wires this one later, as its tap opens a frame that does not exist yet. The
        // support button below can take its action now, since the view is already there.
        Ui.Button("InviteButton", card, Words.InviteFriends, new Vector2(420, 90), Palette.ButtonGreen, () => { }, position: new(0, 40), fontSize: 34);
        Ui.Button("SupportButton", card, Words.WriteToSupport, new Vector2(420, 90), Palette.ButtonBlue, view.OpenSupport, position: new(0, -80), fontSize: 34);
        Ui.Label("SupportAddress", card, settings.SupportEmailAddress, 24, new Vector2(460, 36), Palette.TextDim, anchor: new(0.5f, 0),
            position: new(0, 46));
    }

    private static void BuildGuestCard(Node root, AccountView view)
    {
        var card = Ui.Panel("GuestCard", root, new Vector2(1000, 480), Palette.PanelDark, radius: 28, position: new(0, 40),
            outline: Palette.PanelEdge, outlineWidth: 3).Node;
        // The label starts empty and gets its text through the selector, which picks it from the
        // translations it is given.
        TranslatedLabel.On(Ui.Label("Title", card, "", 44, new Vector2(900, 60), Palette.Gold, bold: true, position: new(0, 150)), t => t.GuestAccountTitle);
        var text = Ui.Label("Text", card, "", 32, new Vector2(860, 150), Palette.Text, position: new(0, 30));
        text.WordWrap = true;
        TranslatedLabel.On(text, t => t.GuestAccountText);
        // ShowLogin is read at the tap, so it may be assigned after Build has returned. While it
        // is null the tap does nothing.
        TranslatedLabel.On(Ui.Button("LogInButton", card, "", new Vector2(600, 96), Palette.ButtonGreen, () => view.ShowLogin?.Invoke(),
            position: new(0, -140), fontSize: 36), t => t.LogInOrRegister);
        view.GuestCard = card;
        // The content starts visible and this card hidden, so the page opens in its logged-in form
        // until the view is told otherwise.
        card.SetActive(false);
    }

    // ---- dialogs ----

    private static (Button Action, Button Cancel, TextLabel Error, TextLabel Success, OpacityGroup Spinner) FrameControls(
        Node window, Phrase action, float errorY)
    {
        // Neither button gets an action here; both are returned so that the menu which owns the
        // frame can attach its own.
        var cancel = Ui.Button("CancelButton", window, Words.Cancel, FrameButton, Palette.ButtonGrey, () => { }, anchor: new(0.5f, 0),
            position: new(-150, 80), fontSize: 34);
        var act = Ui.Button("ActionButton", window, action, FrameButton, Palette.ButtonGreen, () => { }, anchor: new(0.5f, 0),
            position: new(150, 80), fontSize: 34);
        // Nothing in this class enables it again, so the menu that receives it has to do so once
        // the input will do.
        act.Interactable = false;
        var error = AccountUi.Message("ErrorText", window, AccountUi.ErrorColor, new Vector2(760, 70), new Vector2(0, errorY));
        // Lies exactly where the error line lies, so one must be cleared before the other is
        // filled, or the texts overlap.
        var success = AccountUi.Message("SuccessText", window, AccountUi.SuccessColor, new Vector2(760, 70), new Vector2(0, errorY));
        return (act, cancel, error, success, AccountUi.Spinner(window));
    }

    /// <summary>
    /// Fills the fields that the change menus have in common. The action button is left out because
    /// each menu keeps it under a name of its own; the caller sets that and the input fields before
    /// adding the menu to its frame.
    /// </summary>
    private static T Frame<T>(Animator overlay, (Button Action, Button Cancel, TextLabel Error, TextLabel Success, OpacityGroup Spinner) c)
        where T : ChangeFrame, new()
    {
        var menu = new T { AccountOverlay = overlay, ErrorText = c.Error, SuccessText = c.Success, CancelButton = c.Cancel, Spinnner = c.Spinner };
        return menu;
    }

    private static ChangeUsernameMenu BuildUsernameFrame(Node root, Animator overlay)
    {
        var (frame, window) = AccountUi.Frame("ChangeUsernameFrame", root, Words.ChangeUserName, new Vector2(880, 520));
        // The field is given only the maximum as a limit. The minimum is merely told in the hint,
        // so a shorter name can still be typed.
        var field = AccountUi.Field("UsernameField", window, Words.NewUserName, Words.AtLeastCharacters.With(AccountRules.UserNameMinLength), new Vector2(760, 84), new Vector2(0, 80),
            tabIndex: 1, characterLimit: AccountRules.UserNameMaxLength);
        var controls = FrameControls(window, Words.Save, -40);
        var menu = Frame<ChangeUsernameMenu>(overlay, controls);
        (menu.UsernameField, menu.ChangeUsernameButton) = (field, controls.Action);
        frame.Add(menu);
        return menu;
    }

    private static ChangePhoneNumberMenu BuildPhoneFrame(Node root, Animator overlay)
    {
        var (frame, window) = AccountUi.Frame("ChangePhoneNumberFrame", root, Words.ChangePhoneNumber, new Vector2(880, 540));
        // Together the two fields keep the 760 width of a single one: this covers -380 to -180 and
        // the number -150 to 380.
        var code = AccountUi.Field("CountryCodeField", window, Words.CountryCode, "45", new Vector2(200, 84), new Vector2(-280, 90),
            tabIndex: 1, characterLimit: AccountRules.CountryCodeMaxLength);
        var number = AccountUi.Field("PhoneNumberField", window, Words.PhoneNumber, "12345678", new Vector2(530, 84), new Vector2(115, 90),
            tabIndex: 2, characterLimit: AccountRules.PhoneNumberMaxLength);
        var controls = FrameControls(window, Words.Save, -35);
        var menu = Frame<ChangePhoneNumberMenu>(overlay, controls);
        (menu.CountryCodeField, menu.PhoneNumberField, menu.ChangePhoneNumberButton) = (code, number, controls.Action);
        frame.Add(menu);
        return menu;
    }

    private static ChangePasswordMenu BuildPasswordFrame(Node root, Animator overlay)
    {
        var (frame, window) = AccountUi.Frame("ChangePasswordFrame", root, Words.ChangePassword, new Vector2(880, 660));
        // At 580 wide the password fields end at 200, which leaves room for the 150-wide show
        // toggles that begin at 225.
        var old = AccountUi.Field("OldPasswordField", window, Words.CurrentPassword, Words.YourPasswordNow, new Vector2(580, 84), new Vector2(-90, 120),
            password: true, tabIndex: 1);
        var fresh = AccountUi.Field("NewPasswordField", window, Words.NewPassword, Words.AtLeastCharacters.With(AccountRules.PasswordMinLength), new Vector2(580, 84), new Vector2(-90, -20),
            password: true, tabIndex: 2);
        var controls = FrameControls(window, Words.Save, -120);
        var menu = Frame<ChangePasswordMenu>(overlay, controls);
        (menu.OldPasswordField, menu.NewPasswordField, menu.ChangePasswordButton) = (old, fresh, controls.Action);
        (menu.ShownOldPasswordText, menu.HiddenOldPasswordText) = (PreviewText(old), old.Label!);
        (menu.ShownNewPasswordText, menu.HiddenNewPasswordText) = (PreviewText(fresh), fresh.Label!);
        // The toggle hands its new state straight to the menu, which needs the shown and hidden
        // labels assigned just above.
        ShowToggle(window, "ShowOldPassword", new Vector2(300, 120), menu.ShowOldPassword);
        ShowToggle(window, "ShowNewPassword", new Vector2(300, -20), menu.ShowNewPassword);
        frame.Add(menu);
        return menu;
    }

    private static TextLabel PreviewText(TextField field)
    {
        // A second label inside the field, 36 narrower and 10 lower than it, for the readable
        // password. The field's own label is the hidden counterpart, and the menu receives both.
        var shown = Ui.Label("ShownText", field.Node, "", 34, field.Node.Size - new Vector2(36, 10), Palette.Text, align: HorizontalAlign.Left);
        // With rich text off, a password containing something like <b> is shown character by
        // character and not taken as markup.
        shown.RichText = false;
        shown.Node.SetActive(false);
        return shown;
    }

    private static void ShowToggle(Node window, string name, Vector2 position, Action<bool> show)
    {
        var box = Ui.Panel(name, window, new Vector2(150, 66), Palette.ButtonGrey, radius: 33, position: position).Node;
        // The toggle sits on this panel's node, so the panel must accept taps for the toggle to
        // receive them.
        box.Get<Panel>()!.RaycastTarget = true;
        Ui.Label("Label", box, Words.Show, 28, new Vector2(130, 50), Palette.Text, bold: true);
        var toggle = box.Add<Toggle>();
        toggle.ValueChanged += show;
        // The caption names what the next tap will do: while the toggle is on it offers to hide
        // the password again.
        toggle.ValueChanged += on => box.Find("Label")!.Require<TextLabel>().Text = on ? "Hide" : "Show";
    }

    private static ConnectWithFacebookMenu BuildFacebookFrame(Node root, Animator overlay, AccountView view)
    {
        var (frame, window) = AccountUi.Frame("ConnectWithFacebookFrame", root, Words.ConnectWithFacebook, new Vector2(880, 520));
        var message = AccountUi.Message("MessageText", window, Palette.Text, new Vector2(760, 120), new Vector2(0, 80), 30);
        // This is only the text the label starts with; the menu gets the same label as MessageText
        // and can replace it.
        message.Say(Words.FacebookSignInHint);
        var error = AccountUi.Message("ErrorText", window, AccountUi.ErrorColor, new Vector2(760, 70), new Vector2(0, -30));
        var cancel = Ui.Button("CancelButton", window, Words.Close, FrameButton, Palette.ButtonGrey, () => { }, anchor: new(0.5f, 0),
            position: new(-150, 80), fontSize: 34);
        var okay = Ui.Button("OkayButton", window, Words.Connect, FrameButton, Palette.ButtonBlue, () => { }, anchor: new(0.5f, 0),
            position: new(150, 80), fontSize: 34);
        var menu = new ConnectWithFacebookMenu
        {
            AccountView = view, AccountOverlay = overlay, MessageText = message, ErrorText = error, CancelButton = cancel, OkayButton = okay,
            Spinnner = AccountUi.Spinner(window),
        };
        frame.Add(menu);
        return menu;
    }

    private static InviteNewPlayerMenu BuildInviteFrame(Node root, Animator overlay, AccountSettings settings)
    {
        var (frame, window) = AccountUi.Frame("InviteFrame", root, Words.InviteFriends, new Vector2(1000, 720));
        // Created before the controls, unlike the change menus, because the buttons and toggles
        // below bind directly to its methods.
        var menu = new InviteNewPlayerMenu { AccountOverlay = overlay, Settings = settings };
        // The names come from each language's own phrases and not from the current language, so
        // they read the same whichever language the page is in.
        var english = LanguageToggle(window, "EnglishToggle", Phrases.English.LanguageName, new Vector2(-130, 205));
        var danish = LanguageToggle(window, "DanishToggle", Phrases.Danish.LanguageName, new Vector2(130, 205));
        // A tap on either chooses its language; a tap on the chosen one keeps it chosen.
        english.ValueChanged += _ => menu.SelectEnglish();
        danish.ValueChanged += _ => menu.SelectDanish();
        menu.ToggleGroup = [english, danish];
        var preview = Ui.Panel("Preview", window, new Vector2(900, 190), Color.FromHex("#0d1a15"), radius: 18, position: new(0, 55)).Node;
        menu.PreviewText = AccountUi.Message("PreviewText", preview, Palette.Text, new Vector2(860, 170), Vector2.Zero, 27);
        // Keeps the preview literal: characters that look like markup appear as they will in the
        // invitation.
        menu.PreviewText.RichText = false;
        Ui.Button("CopyLinkButton", window, Words.CopyLink, new Vector2(300, 84), Palette.ButtonGreen, menu.Share, position: new(-160, -80), fontSize: 32);
        Ui.Button("ShareByEmailButton", window, Words.SendByEmail, new Vector2(300, 84), Palette.ButtonBlue, menu.ShareByEmail,
            position: new(160, -80), fontSize: 32);
        menu.SuccessText = AccountUi.Message("SuccessText", window, AccountUi.SuccessColor, new Vector2(860, 50), new Vector2(0, -155), 26);
        // Shares its place with the success line above, so only one of them may hold text at a
        // time.
        menu.ErrorText = AccountUi.Message("ErrorText", window, AccountUi.ErrorColor, new Vector2(860, 50), new Vector2(0, -155), 26);
        // The server's e-mail invitation is not offered: its button stays hidden.
        menu.SendEmailButton = Ui.Button("SendEmailButton", window, Words.Send, FrameButton, Palette.ButtonGreen, () => { });
        // The button is still created, so the menu's SendEmailButton field is not null even though
        // nobody can tap it.
        menu.SendEmailButton.Node.SetActive(false);
        menu.CancelButton = Ui.Button("CancelButton", window, Words.Close, FrameButton, Palette.ButtonGrey, menu.Cancel, anchor: new(0.5f, 0),
            position: new(-150, 80), fontSize: 34);
        Ui.Button("ExtraGamesButton", window, Words.ExtraGamesQuestion, FrameButton, Palette.ButtonOrange, menu.OpenSupport, anchor: new(0.5f, 0),
            position: new(150, 80), fontSize: 32);
        menu.Spinnner = AccountUi.Spinner(window);
        frame.Add(menu);
        return menu;
    }

    private static Toggle LanguageToggle(Node window, string name, string text, Vector2 position)
    {
        var box = Ui.Panel(name, window, new Vector2(220, 70), Palette.ButtonGrey, radius: 35, position: position).Node;
        box.Get<Panel>()!.RaycastTarget = true;
        // The mark is a green pill of the same size as the grey one, so showing it colours the
        // whole toggle.
        var check = Ui.Panel("Checkmark", box, new Vector2(220, 70), Palette.ButtonGreen, radius: 35).Node;
        Ui.Label("Label", box, text, 30, new Vector2(200, 50), Palette.Text, bold: true);
        var toggle = box.Add<Toggle>();
        toggle.Checkmark = check;
        // Runs after the checkmark is assigned and raises no ValueChanged, so neither language
        // counts as chosen by the user while the page is being built.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    private static PayoutMenu BuildPayoutFrame(Node root, AccountView view, AccountSettings settings)
    {
        var (frame, window) = AccountUi.Frame("PayoutFrame", root, Words.Payout, new Vector2(1000, 720));
        // Two components read this animator: PromptLook uses its open and close triggers for the
        // frame, and PayoutFormLook its bools for the form inside.
        var frameAnimator = frame.Add<Animator>();
        Prompt(root, frame, frameAnimator);
        // MobilePay numbers are Danish: eight digits, exactly.
        var menu = new PayoutMenu { Settings = settings, FrameAnimator = frameAnimator, Animator = frameAnimator, MinPhoneNumberLength = 8 };
        menu.DescriptionText = Ui.Label("DescriptionText", window, "", 34, new Vector2(900, 60), Palette.Text, anchor: new(0.5f, 1), position: new(0, -130));

        var choice = Ui.Node("Choice", window, new Vector2(900, 200), position: new(0, 60));
        Ui.Button("MobilePayButton", choice, Words.MobilePay, new Vector2(380, 110), Palette.ButtonBlue, menu.OpenMobilePay, position: new(-210, 0), fontSize: 38);
        Ui.Button("GiftCardButton", choice, Words.AmazonGiftCard, new Vector2(380, 110), Palette.ButtonOrange, menu.OpenGiftCard, position: new(210, 0), fontSize: 34);

        var mobile = Ui.Node("MobilePayForm", window, new Vector2(900, 260), position: new(0, 40));
        menu.CountryCodeField = AccountUi.Field("CountryCodeField", mobile, Words.CountryCode, "45", new Vector2(200, 84), new Vector2(-340, 60),
            tabIndex: 1, characterLimit: AccountRules.CountryCodeMaxLength);
        menu.PhonenumberField = AccountUi.Field("PhoneNumberField", mobile, Words.PhoneNumber, "12345678", new Vector2(620, 84), new Vector2(100, 60),
            tabIndex: 2, characterLimit: AccountRules.PhoneNumberMaxLength);

        var gift = Ui.Node("GiftCardForm", window, new Vector2(900, 260), position: new(0, 40));
        // The tab index continues from the other form's 1 and 2, so the fields of the frame keep
        // distinct numbers although the two forms are never shown together.
        menu.EmailField = AccountUi.Field("EmailField", gift, Words.GiftCardEmail, "name@example.com", new Vector2(840, 84),
            new Vector2(0, 60), tabIndex: 3, characterLimit: 120);
        // PayoutFormLook starts from both bools being false and acts only on a change, so it would
        // not hide the forms at the start. The choice visible and both forms hidden has to be set
        // up here to match.
        mobile.SetActive(false);
        gift.SetActive(false);
        // Needs the Animator already on this node. Since it sits on the frame itself, it does not
        // run while the frame is hidden; a change of form made then appears once the frame is
        // shown.
        var formLook = frame.Add<PayoutFormLook>();
        (formLook.Choice, formLook.MobilePayForm, formLook.GiftCardForm) = (choice, mobile, gift);
        (formLook.CountryCodeField, formLook.EmailField) = (menu.CountryCodeField, menu.EmailField);
        // One error line serves both forms; each form moves it under its own fields.
        var errorLine = Ui.Node("ErrorLine", window, new Vector2(880, 80), position: new(0, -40));
        menu.ErrorText = AccountUi.Message("ErrorText", errorLine, AccountUi.ErrorColor, new Vector2(860, 80), Vector2.Zero, 26);

        menu.CancelButton = Ui.Button("CancelButton", window, Words.Cancel, FrameButton, Palette.ButtonGrey, () => { }, anchor: new(0.5f, 0),
            position: new(-150, 80), fontSize: 34);
        menu.SendRequestButton = Ui.Button("SendRequestButton", window, Words.SendRequest, FrameButton, Palette.ButtonGreen, () => { },
            anchor: new(0.5f, 0), position: new(150, 80), fontSize: 32);
        // Starts disabled, and only the menu can enable it, so no request can be sent from an
        // untouched form.
        menu.SendRequestButton.Interactable = false;
        menu.Spinner = AccountUi.Spinner(window);
        // The menu works on the bar's own label and buttons, not on copies, so what it changes
        // there shows in the bar. BuildBar has set them by now; otherwise the menu would be given
        // nulls.
        menu.AccountBarBalanceText = view.BarBalanceText!;
        (menu.PayoutButton, menu.NoPayoutButton) = (view.PayoutButton!, view.NoPayoutButton!);

        var (success, successWindow) = AccountUi.Frame("PayoutSuccessPrompt", root, Words.PayoutRequested, new Vector2(900, 520));
        // The success prompt uses the same trigger names as the payout frame, so it needs its own
        // animator; with a shared one, opening either would open both.
        menu.SuccessPrompt = success.Add<Animator>();
        Prompt(root, success, menu.SuccessPrompt);
        menu.SuccessText = AccountUi.Message("SuccessText", successWindow, Palette.Text, new Vector2(800, 260), new Vector2(0, 30), 30);
        Ui.Button("OkayButton", successWindow, Words.Ok, FrameButton, Palette.ButtonGreen, () => menu.SuccessPrompt.SetTrigger("close"),
            anchor: new(0.5f, 0), position: new(0, 80), fontSize: 36);
        // Added only after the success prompt is built, so that no field set in this method is
        // still null when the menu starts.
        frame.Add(menu);
        return menu;
    }

    private static void Prompt(Node root, Node frame, Animator animator)
    {
        // Each call adds another PromptLook to the same node, each tied to one frame and one
        // animator. Root therefore carries several, and looking one up by type would not tell them
        // apart.
        var look = root.Add<PromptLook>();
        (look.Frame, look.Animator) = (frame, animator);
    }

    private static void BuildSurgePrompt(Node root, AccountView view)
    {
        var (prompt, window) = AccountUi.Frame("SurgeStartingPrompt", root, Words.SurgeAboutToStart, new Vector2(860, 460));
        // AccountDuties sets this animator's open trigger when a Surge is near, and the PromptLook
        // added next shows the frame. The duties skip a null prompt without complaint, so leaving
        // this unset would lose the warning silently.
        view.SurgeStartingPrompt = prompt.Add<Animator>();
        Prompt(root, prompt, view.SurgeStartingPrompt);
        AccountUi.Message("Text", window, Palette.Text, new Vector2(760, 140), new Vector2(0, 30), 32).Say(Words.SurgeInTwoMinutes);
        Ui.Button("OkayButton", window, Words.Ok, FrameButton, Palette.ButtonGreen, () => view.SurgeStartingPrompt.SetTrigger("close"),
            anchor: new(0.5f, 0), position: new(0, 80), fontSize: 36);
    }
}

/// <summary>The account bar's figures: balance, loyalty points and extra games, and the payout button while there is money to pay out.</summary>
public sealed class AccountBar : Component
{
    /// <summary>
    /// Show uses these fields without a null check, so whoever adds the component has to assign all
    /// of them first.
    /// </summary>
    public TextLabel BalanceText = null!;
    public TextLabel LoyaltyText = null!;
    public TextLabel ExtraGamesText = null!;
    public Node PayoutButton = null!;
    public Node NoPayoutButton = null!;

    public void Show(Model.User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        // Figures follow the device clock's culture: an amount of 12.5 with two decimals reads
        // 12.50 in one culture and 12,50 in another.
        var culture = Host.DeviceClock.Culture;
        BalanceText.Say(Words.BalanceFigure.With(user.RealMoneyAmount.ToString("F2", culture)));
        LoyaltyText.Say(Words.LoyaltyFigure.With(user.LoyaltyPoints.ToString(culture)));
        ExtraGamesText.Say(Words.ExtraGamesFigure.With(user.ExtraGames.ToString(culture)));
        // Strictly above zero: a balance of 0 or less gives the grey button, which explains
        // instead of paying out. The two nodes are set to opposite states, so one of them is
        // always active after a call.
        var canPayOut = user.RealMoneyAmount > 0;
        PayoutButton.SetActive(canPayOut);
        NoPayoutButton.SetActive(!canPayOut);
    }
}

/// <summary>Scales a node laid out at a fixed size down (never up) so it fits its parent, centred.</summary>
public sealed class FitToParent : Component
{
    /// <summary>
    /// Fits at once, so the node does not wait for its first LateUpdate at full size; the later
    /// calls follow any change in the parent's size.
    /// </summary>
    protected override void OnEnabled() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        // Without a parent, or with a size of zero or less, the scale is left as it was. This also
        // keeps the divisions below from dividing by zero.
        if (Node.Parent is not { } parent || Node.Size.X <= 0 || Node.Size.Y <= 0)
            return;
        // The tighter direction decides. A 1440 by 1080 layout in a 960 by 900 parent gives 0.667
        // and 0.833, so it is drawn at 0.667, as 960 by 720. In a 1920 by 1200 parent both ratios
        // exceed 1 and the scale stays 1. A parent that has no size yet gives 0, and the next
        // LateUpdate after it gets one corrects that.
        var scale = MathF.Min(1f, MathF.Min(parent.Size.X / Node.Size.X, parent.Size.Y / Node.Size.Y));
        Node.Scale = new Vector2(scale);
    }
}
