/*
 * Runs the payout dialog from the choice of a method to the answer of the request. Start connects
 * the three fields to their validators and the buttons to SendRequest and CloseFrame; Update
 * validates again, with messages, when a field loses the focus. The validators write the typed and
 * valid flags, UpdateButton turns these into the send button's state, and SendRequest reads them
 * to choose the payment method. Paid then resets and closes the frame, while Refused keeps the
 * input for another try.
 */
using System.Globalization;
using System.Numerics;
using Managers.API;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Screens.Account;

/// <summary>
/// Asks for a payout of the prize money: by MobilePay to a Danish phone number, or as an Amazon gift card
/// to an e-mail address. On success it confirms, and the account bar's balance goes to zero.
/// </summary>
public sealed class PayoutMenu : Component
{
    public static readonly Vector2 mobilePayErrorPosition = Vector2.Zero;
    public static readonly Vector2 giftCardErrorPosition = new(0, -66);

    public Animator frameAnimator = null!;
    public Animator successPrompt = null!;
    public Animator animator = null!;
    public TextField countryCodeField = null!;
    public TextField phonenumberField = null!;
    public TextField emailField = null!;
    public Button sendRequestButton = null!;
    public Button cancelButton = null!;
    public TextLabel descriptionText = null!;
    public TextLabel errorText = null!;
    public TextLabel successText = null!;
    public TextLabel accountBarBalanceText = null!;
    /// <summary>
    /// With minPhoneNumberLengthIsMax set, this is the exact length, not a lower bound: at 4, three
    /// and five characters are both refused.
    /// </summary>
    public int minPhoneNumberLength = 4;
    public bool minPhoneNumberLengthIsMax = true;
    public int minCountryCodeLength = 2;
    public OpacityGroup spinner = null!;
    public Node payoutButton = null!;
    public Node noPayoutButton = null!;
    public OpacityGroup canvasGroup = null!;
    /// <summary>
    /// A typed flag is set by the first non-empty text and stays set until a Clear method resets
    /// it, so an untouched field gives no message while an emptied one does. A valid flag holds the
    /// result of the last check.
    /// </summary>
    public bool phoneNumberTyped, phoneNumberValid, countryCodeTyped, countryCodeValid, emailTyped, emailIsValid;

    public AccountSettings settings = AccountSettings.Current;

    /// <summary>
    /// Whether each field had the focus at the last Update; comparing it with the present state
    /// reveals the moment a field is left.
    /// </summary>
    private readonly Dictionary<TextField, bool> focusSeen = [];

    protected override void Start()
    {
        canvasGroup = Get<OpacityGroup>() ?? Node.Add<OpacityGroup>();
        (TextField Field, Action<bool> Validate)[] fields =
            [(countryCodeField, CountryCodeValid), (phonenumberField, PhoneNumberValid), (emailField, EmailValid)];
        foreach (var (field, validate) in fields)
        {
            // Typing checks silently; Enter checks with messages and sends only if that check left
            // the button enabled.
            field.ValueChanged += _ => validate(false);
            field.Submitted += _ =>
            {
                validate(true);
                if (sendRequestButton.IsInteractable)
                    SendRequest();
            };
            focusSeen[field] = false;
        }
        sendRequestButton.Clicked += SendRequest;
        cancelButton.Clicked += CloseFrame;
    }

    protected override void Update()
    {
        foreach (var field in focusSeen.Keys.ToList())
        {
            var was = focusSeen[field];
            focusSeen[field] = field.IsFocused;
            if (!was || field.IsFocused)
                continue;
            if (field == countryCodeField) CountryCodeValid(true);
            else if (field == phonenumberField) PhoneNumberValid(true);
            else EmailValid(true);
        }
        // SendRequest disables the cancel button, so Escape can't close the frame while an answer
        // is pending.
        if (Host.Input.KeyPressed(Key.Escape) && cancelButton.IsInteractable)
            CloseFrame();
    }

    private CultureInfo Culture => Host.DeviceClock.Culture;

    public void OpenFrame()
    {
        // Without a logged-in user the amount is 0. The device's culture sets the decimal
        // separator: 12.5 reads 12.50 or 12,50.
        var balance = UserManager.LoggedInUser?.realMoneyAmount ?? 0f;
        descriptionText.Text = "Choose how you want to get your <b>DKK " + balance.ToString("F2", Culture) + "</b>:";
        animator.SetTrigger("open");
    }

    public void OpenMobilePay()
    {
        // Needed on each switch: SendRequest picks the gift card whenever emailIsValid is set, so
        // an address left from the gift card page would turn a MobilePay request into a gift card.
        ClearAll();
        errorText.Node.Position = mobilePayErrorPosition;
        frameAnimator.SetBool("openGiftCard", false);
        frameAnimator.SetBool("openMobilePay", true);
    }

    public void OpenGiftCard()
    {
        ClearAll();
        errorText.Node.Position = giftCardErrorPosition;
        frameAnimator.SetBool("openMobilePay", false);
        frameAnimator.SetBool("openGiftCard", true);
    }

    public void CloseFrame()
    {
        frameAnimator.SetBool("openMobilePay", false);
        frameAnimator.SetBool("openGiftCard", false);
        animator.SetTrigger("close");
        ClearAll();
    }

    /// <summary>
    /// Empties the fields silently, so no validator runs, then resets the flags by hand;
    /// UpdateButton comes last because it reads them and disables the button.
    /// </summary>
    public void ClearAll()
    {
        foreach (var field in new[] { emailField, countryCodeField, phonenumberField })
            field.SetTextWithoutNotify("");
        errorText.Text = "";
        phoneNumberTyped = phoneNumberValid = countryCodeTyped = countryCodeValid = emailTyped = emailIsValid = false;
        UpdateButton();
    }

    public void ClearEmail()
    {
        emailField.SetTextWithoutNotify("");
        emailTyped = emailIsValid = false;
        UpdateButton();
    }

    public void ClearMobilePay()
    {
        countryCodeField.SetTextWithoutNotify("");
        phonenumberField.SetTextWithoutNotify("");
        phoneNumberTyped = phoneNumberValid = countryCodeTyped = countryCodeValid = false;
        UpdateButton();
    }

    /// <summary>
    /// Accepts just 45 and 045. With displayError false, a wrong code clears the old message and
    /// disables the button but shows nothing. With it true, 46 passes the length test at the
    /// minimum of 2 and gets the message about Danish numbers, while 4 gets the one about length.
    /// </summary>
    public void CountryCodeValid(bool displayError)
    {
        errorText.Text = "";
        countryCodeValid = false;
        var code = countryCodeField.Text;
        if (countryCodeTyped || code.Length > 0)
        {
            countryCodeTyped = true;
            if (code.Length >= minCountryCodeLength)
            {
                if (code is "45" or "045")
                {
                    countryCodeValid = true;
                    // The flag is set before this call, so PhoneNumberValid finds it true and
                    // doesn't call back: the two methods can't recurse endlessly. The call can
                    // also bring back the phone number's message, which the reset of the shared
                    // label above has wiped.
                    if (!phoneNumberValid)
                        PhoneNumberValid(displayError);
                    UpdateButton();
                    return;
                }
                if (displayError)
                    DisplayErrorMessage("Only Danish phone numbers are eligible for payout through MobilePay. Please request an " +
                                        settings.retailerName + " gift card instead.");
            }
            else if (displayError)
            {
                DisplayErrorMessage("Country code must be at least " + minCountryCodeLength + " numbers long");
            }
        }
        UpdateButton();
    }

    public void PhoneNumberValid(bool displayError)
    {
        errorText.Text = "";
        phoneNumberValid = false;
        var length = phonenumberField.Text.Length;
        if (phoneNumberTyped || length > 0)
        {
            phoneNumberTyped = true;
            if (minPhoneNumberLengthIsMax && length != minPhoneNumberLength)
            {
                if (displayError)
                    DisplayErrorMessage("Phone number must be " + minPhoneNumberLength + " numbers long");
            }
            else if (length >= minPhoneNumberLength)
            {
                phoneNumberValid = true;
                // The mirror of the step in CountryCodeValid: with code 46 and a full-length
                // number, the code's message can return and the button stays disabled.
                if (!countryCodeValid)
                    CountryCodeValid(displayError);
                UpdateButton();
                return;
            }
            else if (displayError)
            {
                DisplayErrorMessage("Phone number must be at least " + minPhoneNumberLength + " numbers long");
            }
        }
        UpdateButton();
    }

    public void EmailValid(bool displayError)
    {
        var text = emailField.Text;
        if (emailTyped || text.Length > 0)
        {
            emailTyped = true;
            emailIsValid = text.Contains('@', StringComparison.Ordinal) && text.Contains('.', StringComparison.Ordinal);
            if (emailIsValid)
                errorText.Text = "";
            else if (displayError)
                DisplayErrorMessage("Please, input a valid e-mail address");
        }
        UpdateButton();
    }

    private void UpdateButton() => AccountUi.SetEnabled(sendRequestButton, emailIsValid || (countryCodeValid && phoneNumberValid));

    public void DisplayErrorMessage(string message) => errorText.Text = message;

    public void ShowSpinner() => AccountUi.SetSpinner(spinner, true);

    public void HideSpinner() => AccountUi.SetSpinner(spinner, false);

    public void SendRequest()
    {
        // A second press while a request runs sends nothing.
        if (spinner.Alpha > 0)
            return;
        ShowSpinner();
        var method = emailIsValid ? Enums.PaymentMethodType.AmazonGiftCard : Enums.PaymentMethodType.MobilePay;
        AccountUi.SetEnabled(sendRequestButton, false);
        AccountUi.SetEnabled(cancelButton, false);
        canvasGroup.Interactable = false;
        UserApi.RequestPayment(method, emailField.Text, countryCodeField.Text, phonenumberField.Text, (success, error) =>
        {
            // The answer may arrive after this component is destroyed; its labels and buttons
            // mustn't be touched then.
            if (IsDestroyed)
                return;
            if (success)
                Paid(method);
            else
                Refused(error);
            HideSpinner();
        });
    }

    private void Paid(Enums.PaymentMethodType method)
    {
        errorText.Text = "";
        successPrompt.SetTrigger("open");
        var address = settings.payoutEmailAddress;
        successText.Text = method == Enums.PaymentMethodType.MobilePay
            ? "We got your request for a payout. You should have the money on your account within 24 hours.\n\nDidn\u2019t get your money? Write to us at " + address + "."
            : "We got your request for a payout. You should have your Amazon Gift Card within 24 hours.\n\nDidn\u2019t you get it? Write to us at " + address + ".";
        canvasGroup.Interactable = true;
        AccountUi.SetEnabled(cancelButton, true);
        // Clears the valid flags too, which leaves the send button disabled for the next opening;
        // the cancel button depends on no flag and had to be enabled separately.
        CloseFrame();
        accountBarBalanceText.Text = "Balance\n<b>DKK " + 0f.ToString("F2", Culture) + "</b>";
        // The stored user must follow the label, or OpenFrame would offer the paid amount again.
        if (UserManager.LoggedInUser is { } user)
            user.realMoneyAmount = 0;
        payoutButton.SetActive(false);
        noPayoutButton.SetActive(true);
    }

    private void Refused(NetworkErrorType error)
    {
        errorText.Text = Api.ErrorMessage(error);
        Log(error.ToString());
        canvasGroup.Interactable = true;
        AccountUi.SetEnabled(cancelButton, true);
        // The fields and flags are untouched, so this enables the send button again for another
        // try.
        UpdateButton();
    }
}
