/*
 * Drives the account page through a headless host: the frames that change user name, password and
 * phone number, and the payout frame with its MobilePay and gift card forms. A test opens a frame
 * by tapping, lets time pass, types into fields, submits, and reads the result back from labels,
 * fields and buttons. Tests that need an answer start the page asynchronously and pump the client
 * until the expected text appears, while the input rules are checked on an offline page. The two
 * case tables feed theories that share the same helpers, so a table row must follow the path
 * conventions those helpers expect.
 */
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Screens.Account;
using Zarvo.Server;
using Zarvo.Tests.Server;

namespace Zarvo.Tests.Account;

public class ProfileAndPayoutTests
{
    private static Node Frame(HeadlessHost host, string name) => host.Get(name);

    /// <summary>
    /// Paths are relative to the frame's Window node, so "ActionButton" in "ChangePasswordFrame" is
    /// looked up as "Window/ActionButton" below that frame. The lookup is repeated at each call,
    /// and a wrong path gives null here and fails where the node is used.
    /// </summary>
    private static Node In(HeadlessHost host, string frame, string path) => Frame(host, frame).Find("Window/" + path)!;

    private static Button ButtonIn(HeadlessHost host, string frame, string name) => In(host, frame, name).Require<Button>();

    /// <summary>
    /// The opener is a path below Layout/Content of the account view, such as
    /// "ProfileCard/PhoneRow/Change". Single makes the test fail unless exactly one account view is
    /// active. The 0.3 seconds carry the frame past its opening; a test about the opening itself
    /// must tap the node directly instead.
    /// </summary>
    private static void Open(HeadlessHost host, string opener)
    {
        host.Tap(host.AllActive<AccountView>().Single().Node.Find("Layout/Content/" + opener)!);
        host.Advance(0.3);
    }

    /// <summary>
    /// The tap comes first because Type names no target and goes to the focused field. Callers
    /// count on new text replacing the old: a field holding "Anna" that gets "Anna Bell" must end
    /// as "Anna Bell", not as both joined.
    /// </summary>
    private static void TypeInto(HeadlessHost host, string frame, string path, string text)
    {
        host.Tap(In(host, frame, path));
        host.Type(text);
    }

    // The server takes new passwords of 8 characters or more; the field's hint says so.
    [Fact]
    public void The_new_password_field_states_the_servers_minimum()
    {
        using var client = AccountPageFixture.Offline(AccountPageFixture.OfflineUser(), (page, h) => AccountScreens.Build(page, h, AccountPageFixture.Settings));
        var hint = client.Host.SceneRoot.FindDeep("NewPasswordField")!.Find("Placeholder")!.Require<TextLabel>();
        Assert.Equal("At least 8 characters", hint.Text);
    }

    [Fact]
    public async Task A_user_name_change_shows_its_success_line_updates_the_panel_and_closes_after_two_seconds()
    {
        await using var page = await AccountPageFixture.StartAsync();
        var host = page.Host;
        Open(host, "ProfileCard/UsernameRow/Change");
        // The frame opens with the current name already filled in, unlike the phone frame, which a
        // later test expects to open empty.
        Assert.Equal("Anna", In(host, "ChangeUsernameFrame", "UsernameField").Require<TextField>().Text);

        TypeInto(host, "ChangeUsernameFrame", "UsernameField", "Anna Bell");
        var save = ButtonIn(host, "ChangeUsernameFrame", "ActionButton");
        Assert.True(save.IsInteractable);
        // An impatient player presses twice, and Enter as well: one request goes out.
        host.Tap(save.Node);
        host.Tap(save.Node);
        host.PressKey(Key.Enter);
        // The answer arrives while the client is pumped, so the success line cannot be checked
        // straight after the key press.
        Assert.True(page.Client.Pump(() => host.TextOf("SuccessText") == "Username successfully updated"));
        // The new name has to show in two places, the row on the profile card and the separate
        // Username label, without the page being loaded again.
        Assert.Equal("Anna Bell", page.Shown("Content/ProfileCard/UsernameRow/Value"));
        Assert.Equal("Anna Bell", host.TextOf("Username"));
        // Both buttons stay locked while the success line is on show, so neither a second save nor
        // a cancel can interrupt the wait.
        Assert.False(save.IsInteractable);
        Assert.False(ButtonIn(host, "ChangeUsernameFrame", "CancelButton").IsInteractable);
        host.PressKey(Key.Escape); // closing early is not possible while it waits
        // The two steps stand on either side of the two second limit: after 1.5 seconds the frame
        // must still be there, and after 1.5 + 0.8 = 2.3 seconds it must be gone.
        host.Advance(1.5);
        Assert.NotNull(host.Find("ChangeUsernameFrame"));
        host.Advance(0.8);
        Assert.Null(host.Find("ChangeUsernameFrame"));

        // Fetching the user again shows that the change reached the server and not just the labels
        // on the page.
        var (refreshed, _) = page.Client.Await<(User?, NetworkErrorType)>(done => page.Client.Session.UserApi.Update((u, e) => done((u, e))));
        Assert.Equal("Anna Bell", refreshed!.Username);
    }

    [Fact]
    public async Task A_wrong_old_password_keeps_the_frame_open_and_the_right_one_changes_it()
    {
        await using var page = await AccountPageFixture.StartAsync();
        var host = page.Host;
        Open(host, "ProfileCard/PasswordRow/Change");
        TypeInto(host, "ChangePasswordFrame", "OldPasswordField", "not-my-password");
        TypeInto(host, "ChangePasswordFrame", "NewPasswordField", "brand-new-1");
        host.Tap(In(host, "ChangePasswordFrame", "ActionButton"));
        Assert.True(page.Client.Pump(() => In(host, "ChangePasswordFrame", "ErrorText").Require<TextLabel>().Text == "The old password is incorrect."));
        // A refusal must not clear the new password, since the second attempt below retypes the
        // old one alone.
        Assert.Equal("brand-new-1", In(host, "ChangePasswordFrame", "NewPasswordField").Require<TextField>().Text);

        // The field's own text is the same before and after; what the toggle adds is the readable
        // copy in the ShownText child.
        host.Tap(In(host, "ChangePasswordFrame", "ShowNewPassword"));
        Assert.Equal("brand-new-1", In(host, "ChangePasswordFrame", "NewPasswordField/ShownText").Require<TextLabel>().Text);

        TypeInto(host, "ChangePasswordFrame", "OldPasswordField", AccountPageFixture.Password);
        host.Tap(In(host, "ChangePasswordFrame", "ActionButton"));
        Assert.True(page.Client.Pump(() => host.TextOf("SuccessText") == "Password successfully updated"));
        host.Advance(2.3);
        Assert.Null(host.Find("ChangePasswordFrame"));
        // Logging out first makes the login that follows rest on the new password rather than on
        // the session already open.
        page.Client.Session.UserManager.LogOut();
        var (user, _) = page.Client.Await<(User?, NetworkErrorType)>(done => page.Client.Session.UserApi.Login("anna@example.com", "brand-new-1", (u, e) => done((u, e))));
        Assert.NotNull(user);
    }

    /// <summary>
    /// Columns are opener, frame, field, typed text and expected message. For PayoutFrame the
    /// opener is the name of a choice button; otherwise it is a path for Open. One field is filled
    /// per row and the others stay as they opened, so the message must come from the typed field's
    /// rule. Rows sit near the limits: "1234567" is one short of eight. Four emoji are eight UTF-16
    /// units yet must count as fewer than two characters, so a plain Length check would break that
    /// row.
    /// </summary>
    public static TheoryData<string, string, string, string, string> ValidationCases => new()
    {
        { "ProfileCard/PasswordRow/Change", "ChangePasswordFrame", "NewPasswordField", "1234567", "The new password must be at least 8 characters long" },
        { "ProfileCard/PhoneRow/Change", "ChangePhoneNumberFrame", "CountryCodeField", "4", "Country code must be at least 2 digits" },
        { "ProfileCard/PhoneRow/Change", "ChangePhoneNumberFrame", "PhoneNumberField", "123", "Phone number must be at least 4 digits" },
        { "ProfileCard/PhoneRow/Change", "ChangePhoneNumberFrame", "PhoneNumberField", "(45) 1234",
            "The phone number may hold only digits, spaces, + and - (4 to 20 characters)." },
        { "ProfileCard/PhoneRow/Change", "ChangePhoneNumberFrame", "CountryCodeField", "4x", "The country code is digits after an optional + (2 to 5 characters)." },
        { "ProfileCard/UsernameRow/Change", "ChangeUsernameFrame", "UsernameField", "B", "User name must be at least 2 characters long" },
        { "ProfileCard/UsernameRow/Change", "ChangeUsernameFrame", "UsernameField", "\U0001F600\U0001F600\U0001F600\U0001F600", "User name must be at least 2 characters long" },
        { "MobilePayButton", "PayoutFrame", "MobilePayForm/CountryCodeField", "46",
            "Only Danish phone numbers are eligible for payout through MobilePay. Please request an Amazon.de gift card instead." },
        { "MobilePayButton", "PayoutFrame", "MobilePayForm/CountryCodeField", "+45",
            "Only Danish phone numbers are eligible for payout through MobilePay. Please request an Amazon.de gift card instead." },
        { "MobilePayButton", "PayoutFrame", "MobilePayForm/CountryCodeField", "4", "Country code must be at least 2 numbers long" },
        { "MobilePayButton", "PayoutFrame", "MobilePayForm/PhoneNumberField", "123456789", "Phone number must be 8 numbers long" },
        { "GiftCardButton", "PayoutFrame", "GiftCardForm/EmailField", "anna.example.com", "Please, input a valid e-mail address" },
    };

    private static ClientHarness OfflinePage() =>
        AccountPageFixture.Offline(AccountPageFixture.OfflineUser(), (page, host) => AccountScreens.Build(page, host, AccountPageFixture.Settings));

    /// <summary>
    /// Payout needs two taps: the first opens the frame on its choice page, the second picks the
    /// form. The form name is the choice button, "MobilePayButton" or "GiftCardButton", and two
    /// frames pass before the caller types into the form's fields.
    /// </summary>
    private static void OpenPayoutForm(HeadlessHost host, string form)
    {
        host.Tap(host.Get("PayoutButton"));
        host.Advance(0.3);
        host.Tap(In(host, "PayoutFrame", "Choice/" + form));
        host.AdvanceFrames(2);
    }

    [Theory]
    [MemberData(nameof(ValidationCases))]
    public void Each_rule_shows_its_message_once_beside_the_fields_when_the_input_is_submitted(string opener, string frame, string field, string typed, string message)
    {
        using var client = OfflinePage();
        var host = client.Host;
        // The opener means different things for the two kinds of frame, so the frame name decides
        // which helper receives it.
        if (frame == "PayoutFrame")
            OpenPayoutForm(host, opener);
        else
            Open(host, opener);
        TypeInto(host, frame, field, typed);
        Assert.DoesNotContain(message, AccountPageFixture.VisibleTexts(host)); // not while typing
        // Enter goes to the field that was just typed into. It has to trigger the check even
        // though the action button is disabled, or the player would not learn what is wrong.
        host.PressKey(Key.Enter);
        // Single with an expected value demands exactly one match, so a message shown in two
        // labels at once fails as well as a missing one.
        Assert.Single(AccountPageFixture.VisibleTexts(host), message);
        var action = frame == "PayoutFrame" ? "SendRequestButton" : "ActionButton";
        Assert.False(ButtonIn(host, frame, action).IsInteractable);
    }

    /// <summary>
    /// Columns are opener, frame, first field, its text, a second field packed as "path|text", and
    /// whether the action button must be enabled. Neighbouring rows pin the limits: with old
    /// password "x", a new one of seven characters leaves the button off and one of eight turns it
    /// on. For MobilePay "45" and "045" are accepted and "46" is not. An empty text after the bar
    /// means the form has no second field to fill.
    /// </summary>
    public static TheoryData<string, string, string, string, string, bool> EnablingCases => new()
    {
        { "ProfileCard/PasswordRow/Change", "ChangePasswordFrame", "OldPasswordField", "x", "NewPasswordField|12345", false },
        { "ProfileCard/PasswordRow/Change", "ChangePasswordFrame", "OldPasswordField", "x", "NewPasswordField|12345678", true },
        { "ProfileCard/PasswordRow/Change", "ChangePasswordFrame", "OldPasswordField", "x", "NewPasswordField|1234567", false },
        { "ProfileCard/PhoneRow/Change", "ChangePhoneNumberFrame", "CountryCodeField", "45", "PhoneNumberField|1234", true },
        { "ProfileCard/PhoneRow/Change", "ChangePhoneNumberFrame", "CountryCodeField", "4", "PhoneNumberField|1234", false },
        { "MobilePayButton", "PayoutFrame", "MobilePayForm/CountryCodeField", "45", "MobilePayForm/PhoneNumberField|12345678", true },
        { "MobilePayButton", "PayoutFrame", "MobilePayForm/CountryCodeField", "045", "MobilePayForm/PhoneNumberField|12345678", true },
        { "MobilePayButton", "PayoutFrame", "MobilePayForm/CountryCodeField", "46", "MobilePayForm/PhoneNumberField|12345678", false },
        { "GiftCardButton", "PayoutFrame", "GiftCardForm/EmailField", "anna@example.com", "GiftCardForm/EmailField|", true },
    };

    [Theory]
    [MemberData(nameof(EnablingCases))]
    public void The_action_button_is_enabled_only_for_valid_input(string opener, string frame, string first, string firstText, string second, bool enabled)
    {
        using var client = OfflinePage();
        var host = client.Host;
        if (frame == "PayoutFrame")
            OpenPayoutForm(host, opener);
        else
            Open(host, opener);
        TypeInto(host, frame, first, firstText);
        // "NewPasswordField|12345" becomes the field "NewPasswordField" and the text "12345". The
        // bar is the separator, so a case whose text contains one would be cut short.
        var (secondField, secondText) = (second.Split('|')[0], second.Split('|')[1]);
        // The gift card row ends in a bare bar, which gives an empty text; skipping it leaves the
        // e-mail address typed first untouched.
        if (secondText.Length > 0)
            TypeInto(host, frame, secondField, secondText);
        var action = frame == "PayoutFrame" ? "SendRequestButton" : "ActionButton";
        Assert.Equal(enabled, ButtonIn(host, frame, action).IsInteractable);
    }

    [Fact]
    public void Escape_during_the_opening_closes_the_frame_and_it_opens_again_empty()
    {
        using var client = OfflinePage();
        var host = client.Host;
        // Tapped directly rather than through Open, whose 0.3 second wait would already have
        // finished the opening this test wants to interrupt.
        host.Tap(host.AllActive<AccountView>().Single().Node.Find("Layout/Content/ProfileCard/PhoneRow/Change")!);
        // No field is tapped first, so the digits are typed while the frame is still opening. They
        // must not survive into the next opening, which is what the empty country code below
        // checks.
        host.Type("99");
        host.PressKey(Key.Escape);
        host.Advance(0.3);
        Assert.Null(host.Find("ChangePhoneNumberFrame"));
        Open(host, "ProfileCard/PhoneRow/Change");
        Assert.Equal("", In(host, "ChangePhoneNumberFrame", "CountryCodeField").Require<TextField>().Text);
        // Comparing the instances proves that the reopened frame puts the focus on its first field
        // without a tap.
        Assert.Same(In(host, "ChangePhoneNumberFrame", "CountryCodeField").Require<TextField>(), host.Input.Focused);
    }

    [Fact]
    public async Task A_payout_by_mobile_pay_clears_the_balance_on_the_bar_and_on_the_server()
    {
        // The amount is given in cents, so 12550 must appear as DKK 125.50 on the bar and again in
        // the payout frame's description.
        await using var page = await AccountPageFixture.StartAsync(moneyCents: 12550);
        var host = page.Host;
        Assert.Equal("Balance\nDKK 125.50", host.TextOf("Balance"));
        host.Tap(host.Get("PayoutButton"));
        host.Advance(0.3);
        Assert.Equal("Choose how you want to get your DKK 125.50:", host.TextOf("DescriptionText"));
        host.Tap(In(host, "PayoutFrame", "Choice/MobilePayButton"));
        host.AdvanceFrames(2);
        TypeInto(host, "PayoutFrame", "MobilePayForm/CountryCodeField", "45");
        TypeInto(host, "PayoutFrame", "MobilePayForm/PhoneNumberField", "12345678");
        var send = ButtonIn(host, "PayoutFrame", "SendRequestButton");
        host.Tap(send.Node);
        // A second press straight after the first must not disturb the payout: one success prompt
        // is awaited, and the log is searched for TimeOut at the end.
        host.Tap(send.Node);

        // Both conditions are awaited together, because the prompt has to replace the payout frame
        // rather than open on top of it.
        Assert.True(page.Client.Pump(() => host.Find("PayoutSuccessPrompt") != null && host.Find("PayoutFrame") == null));
        Assert.Equal("We got your request for a payout. You should have the money on your account within 24 hours.\n\n" +
                     "Didn\u2019t get your money? Write to us at pay@zarvo.test.", host.Get("PayoutSuccessPrompt").Find("Window/SuccessText")!.Require<TextLabel>().Text);
        Assert.Equal("Balance\nDKK 0.00", host.TextOf("Balance"));
        // With a balance of zero the bar swaps PayoutButton for NoPayoutButton, so the frame can
        // no longer be opened from there.
        Assert.Null(host.Find("PayoutButton"));
        Assert.NotNull(host.Find("NoPayoutButton"));
        Assert.Equal(0f, page.Client.Session.UserManager.LoggedInUser!.RealMoneyAmount);
        // The session's own user was checked just above; this asks the server for its figure, so a
        // balance cleared on the client alone would fail.
        var (figures, _) = page.Client.Await<(DynamicUserData?, NetworkErrorType)>(done => page.Client.Session.UserApi.GetDynamicUserData((d, e) => done((d, e))));
        Assert.Equal(0f, figures!.RealMoneyAmount);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("TimeOut", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_gift_card_payout_goes_out_as_a_gift_card_and_a_refusal_keeps_the_frame_open()
    {
        await using var page = await AccountPageFixture.StartAsync(moneyCents: 5000);
        var host = page.Host;
        host.Tap(host.Get("PayoutButton"));
        host.Advance(0.3);
        host.Tap(In(host, "PayoutFrame", "Choice/GiftCardButton"));
        host.AdvanceFrames(2);
        TypeInto(host, "PayoutFrame", "GiftCardForm/EmailField", "anna@example.com");
        // Submitted with Enter here and with the button in the second round, so both ways of
        // sending the gift card form are covered.
        host.PressKey(Key.Enter);
        Assert.True(page.Client.Pump(() => host.Find("PayoutSuccessPrompt") != null));
        Assert.StartsWith("We got your request for a payout. You should have your Amazon Gift Card within 24 hours.", host.TextOf("SuccessText"),
            StringComparison.Ordinal);

        // With nothing left the server refuses: the frame stays open with what was typed, the error, and the buttons back.
        host.Tap(host.Get("PayoutSuccessPrompt").Find("Window/OkayButton")!);
        // The first payout emptied the balance, which takes PayoutButton off the bar, so the menu
        // is opened through its own method. It is found by path from the view because the host's
        // search does not return a closed frame.
        var menu = page.View.Node.Find("Layout/PayoutFrame")!.Require<PayoutMenu>();
        menu.OpenFrame();
        host.Advance(0.3);
        host.Tap(In(host, "PayoutFrame", "Choice/GiftCardButton"));
        host.AdvanceFrames(2);
        TypeInto(host, "PayoutFrame", "GiftCardForm/EmailField", "anna@example.com");
        host.Tap(In(host, "PayoutFrame", "SendRequestButton"));
        Assert.True(page.Client.Pump(() => menu.ErrorText.Text.Length > 0));
        // Two more frames pass after the error text appears, before the buttons are read as
        // pressable again.
        host.AdvanceFrames(2);
        Assert.Equal("There is no prize money to pay out.", menu.ErrorText.Text);
        Assert.NotNull(host.Find("PayoutFrame"));
        Assert.Equal("anna@example.com", menu.EmailField.Text);
        Assert.True(menu.SendRequestButton.IsInteractable);
        Assert.True(menu.CancelButton.IsInteractable);
    }
}
