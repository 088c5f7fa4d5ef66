/*
 * Takes a payout request from typed input to the server's answer. Typing, Enter and loss of focus
 * run the validators, which keep the typed and valid flags and, through UpdateButton, decide
 * whether the send button is enabled. SendRequest picks the payment method from those flags, locks
 * the panel and hands the outcome to Paid or Refused, which unlock it. The two input forms share
 * one error label and one set of flags, so switching or closing a form goes through ClearAll.
 */
using System.Globalization;
using System.Numerics;
using Zarvo.Content;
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
    public static readonly Vector2 MobilePayErrorPosition = Vector2.Zero;
    public static readonly Vector2 GiftCardErrorPosition = new(0, -66);

    public Animator FrameAnimator = null!;
    public Animator SuccessPrompt = null!;
    public Animator Animator = null!;
    public TextField CountryCodeField = null!;
    public TextField PhonenumberField = null!;
    public TextField EmailField = null!;
    public Button SendRequestButton = null!;
    public Button CancelButton = null!;
    public TextLabel DescriptionText = null!;
    public TextLabel ErrorText = null!;
    public TextLabel SuccessText = null!;
    public TextLabel AccountBarBalanceText = null!;
    /// <summary>
    /// While the flag below is true this is the exact length, otherwise the least. With 4, a text
    /// of 5 characters is refused when the flag is on and accepted when it is off.
    /// </summary>
    public int MinPhoneNumberLength = 4;
    public bool MinPhoneNumberLengthIsMax = true;
    public int MinCountryCodeLength = 2;
    public OpacityGroup Spinner = null!;
    public Node PayoutButton = null!;
    public Node NoPayoutButton = null!;
    public OpacityGroup CanvasGroup = null!;
    /// <summary>
    /// The typed flags stay true once a field has held text, so emptying it again counts as bad
    /// input rather than untouched; ClearAll resets them. The valid flags are what UpdateButton and
    /// SendRequest read.
    /// </summary>
    public bool PhoneNumberTyped, PhoneNumberIsValid, CountryCodeTyped, CountryCodeIsValid, EmailTyped, EmailIsValid;

    /// <summary>
    /// Looked up on first read and then kept; a value assigned earlier is used instead of the
    /// lookup.
    /// </summary>
    public AccountSettings Settings { get => field ??= Host.Features.Get<AccountSettings>(); set; }

    /// <summary>
    /// Whether each field had focus at the last Update, so that losing it can be noticed.
    /// </summary>
    private readonly Dictionary<TextField, bool> focusSeen = [];

    protected override void Start()
    {
        CanvasGroup = Get<OpacityGroup>() ?? Node.Add<OpacityGroup>();
        (TextField Field, Action<bool> Validate)[] fields =
            [(CountryCodeField, CountryCodeValid), (PhonenumberField, PhoneNumberValid), (EmailField, EmailValid)];
        foreach (var (field, validate) in fields)
        {
            field.ValueChanged += _ => validate(false);
            // Enter validates with messages first, because that sets the button's state, which
            // then decides whether the request goes out.
            field.Submitted += _ =>
            {
                validate(true);
                if (SendRequestButton.IsInteractable)
                    SendRequest();
            };
            focusSeen[field] = false;
        }
        SendRequestButton.Clicked += SendRequest;
        CancelButton.Clicked += CloseFrame;
    }

    protected override void Update()
    {
        // The loop writes to the dictionary, so it walks a copy of the keys.
        foreach (var field in focusSeen.Keys.ToList())
        {
            var was = focusSeen[field];
            focusSeen[field] = field.IsFocused;
            // Goes on only in the one update where focus was there before and is gone now.
            if (!was || field.IsFocused)
                continue;
            if (field == CountryCodeField) CountryCodeValid(true);
            else if (field == PhonenumberField) PhoneNumberValid(true);
            else EmailValid(true);
        }
        // SendRequest disables the cancel button, which also keeps Escape from closing the frame
        // during a request.
        if (Host.Input.KeyPressed(Key.Escape) && CancelButton.IsInteractable)
            CloseFrame();
    }

    private CultureInfo Culture => Host.DeviceClock.Culture;

    // The server client of the panel's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    public void OpenFrame()
    {
        // Without a logged-in user the amount is 0. The culture sets the decimal sign, so 12.5
        // reads "12.50" or "12,50".
        var balance = Session.UserManager.LoggedInUser?.RealMoneyAmount ?? 0f;
        DescriptionText.Say(Words.ChoosePayout.With(balance.ToString("F2", Culture)));
        Animator.SetTrigger("open");
    }

    public void OpenMobilePay()
    {
        // Must come first: a valid e-mail left from the gift card form would make SendRequest
        // choose the gift card.
        ClearAll();
        ErrorText.Node.Position = MobilePayErrorPosition;
        FrameAnimator.SetBool("openGiftCard", false);
        FrameAnimator.SetBool("openMobilePay", true);
    }

    public void OpenGiftCard()
    {
        ClearAll();
        ErrorText.Node.Position = GiftCardErrorPosition;
        FrameAnimator.SetBool("openMobilePay", false);
        FrameAnimator.SetBool("openGiftCard", true);
    }

    public void CloseFrame()
    {
        FrameAnimator.SetBool("openMobilePay", false);
        FrameAnimator.SetBool("openGiftCard", false);
        Animator.SetTrigger("close");
        ClearAll();
    }

    public void ClearAll()
    {
        // Set without notification so the validators do not run on half-cleared state; the flags
        // are reset directly below.
        foreach (var field in new[] { EmailField, CountryCodeField, PhonenumberField })
            field.SetTextWithoutNotify("");
        ErrorText.Text = "";
        PhoneNumberTyped = PhoneNumberIsValid = CountryCodeTyped = CountryCodeIsValid = EmailTyped = EmailIsValid = false;
        UpdateButton();
    }

    public void CountryCodeValid(bool displayError)
    {
        ErrorText.Text = "";
        CountryCodeIsValid = false;
        var code = CountryCodeField.Text;
        if (CountryCodeTyped || code.Length > 0)
        {
            CountryCodeTyped = true;
            if (code.Length >= MinCountryCodeLength)
            {
                // Anything else long enough gets the Danish-only message: "+45" has three
                // characters and is refused, while "4" is reported as too short.
                if (code is "45" or "045")
                {
                    // Set before the other validator runs, since that one calls back here only
                    // while this flag is false; this ends the mutual calls. The other one runs
                    // because the shared error text was cleared above and its own complaint may
                    // need showing again.
                    CountryCodeIsValid = true;
                    if (!PhoneNumberIsValid)
                        PhoneNumberValid(displayError);
                    UpdateButton();
                    return;
                }
                if (displayError)
                    DisplayErrorMessage(Words.OnlyDanishNumbers.With(Settings.RetailerName));
            }
            else if (displayError)
            {
                DisplayErrorMessage(Words.CountryCodeTooShortNumbers.With(MinCountryCodeLength));
            }
        }
        UpdateButton();
    }

    public void PhoneNumberValid(bool displayError)
    {
        ErrorText.Text = "";
        PhoneNumberIsValid = false;
        var length = PhonenumberField.Text.Length;
        if (PhoneNumberTyped || length > 0)
        {
            PhoneNumberTyped = true;
            // In exact mode both shorter and longer texts end here; the later branches then see
            // only a text of the right length.
            if (MinPhoneNumberLengthIsMax && length != MinPhoneNumberLength)
            {
                if (displayError)
                    DisplayErrorMessage(Words.PhoneNumberExactLength.With(MinPhoneNumberLength));
            }
            else if (length >= MinPhoneNumberLength)
            {
                // Mirrors CountryCodeValid: the flag goes up first, so the call below cannot come
                // back. With "45" and a valid number typed, one pass through both validators
                // leaves both flags true.
                PhoneNumberIsValid = true;
                if (!CountryCodeIsValid)
                    CountryCodeValid(displayError);
                UpdateButton();
                return;
            }
            else if (displayError)
            {
                DisplayErrorMessage(Words.PhoneNumberTooShortNumbers.With(MinPhoneNumberLength));
            }
        }
        UpdateButton();
    }

    public void EmailValid(bool displayError)
    {
        var text = EmailField.Text;
        if (EmailTyped || text.Length > 0)
        {
            EmailTyped = true;
            EmailIsValid = text.Contains('@', StringComparison.Ordinal) && text.Contains('.', StringComparison.Ordinal);
            if (EmailIsValid)
                ErrorText.Text = "";
            else if (displayError)
                DisplayErrorMessage(Words.InvalidEmail);
        }
        UpdateButton();
    }

    /// <summary>
    /// A valid e-mail is enough alone; the phone route needs both of its parts.
    /// </summary>
    private void UpdateButton() => AccountUi.SetEnabled(SendRequestButton, EmailIsValid || (CountryCodeIsValid && PhoneNumberIsValid));

    public void DisplayErrorMessage(ShownText message) => ErrorText.Say(message);

    public void ShowSpinner() => AccountUi.SetSpinner(Spinner, true);

    public void HideSpinner() => AccountUi.SetSpinner(Spinner, false);

    public void SendRequest()
    {
        // A second press while a request runs sends nothing.
        if (Spinner.Alpha > 0)
            return;
        ShowSpinner();
        // Decided once, before the answer, because Paid clears the flags by closing the frame but
        // still needs the method for its text.
        var method = EmailIsValid ? Enums.PaymentMethodType.AmazonGiftCard : Enums.PaymentMethodType.MobilePay;
        AccountUi.SetEnabled(SendRequestButton, false);
        AccountUi.SetEnabled(CancelButton, false);
        CanvasGroup.Interactable = false;
        Session.UserApi.RequestPayment(method, EmailField.Text, CountryCodeField.Text, PhonenumberField.Text, (success, error) =>
        {
            // The answer can arrive after the panel is gone, and its labels and buttons must then
            // be left alone.
            if (IsDestroyed)
                return;
            if (success)
                Paid(method);
            else
                Refused(error);
            // Hidden last, so the check at the top of SendRequest keeps refusing until the answer
            // has been handled.
            HideSpinner();
        });
    }

    private void Paid(Enums.PaymentMethodType method)
    {
        ErrorText.Text = "";
        SuccessPrompt.SetTrigger("open");
        var address = Settings.PayoutEmailAddress;
        SuccessText.Say((method == Enums.PaymentMethodType.MobilePay ? Words.MobilePayRequested : Words.GiftCardRequested).With(address));
        CanvasGroup.Interactable = true;
        AccountUi.SetEnabled(CancelButton, true);
        // Also clears the input, which leaves the send button disabled until new valid input is
        // typed.
        CloseFrame();
        AccountBarBalanceText.Say(Words.BalanceFigure.With(0f.ToString("F2", Culture)));
        // The local user is set to zero as well, so that OpenFrame shows the new balance; nothing
        // is written if nobody is logged in any more.
        if (Session.UserManager.LoggedInUser is { } user)
            user.RealMoneyAmount = 0;
        PayoutButton.SetActive(false);
        NoPayoutButton.SetActive(true);
    }

    private void Refused(NetworkErrorType error)
    {
        ErrorText.Say(Words.ErrorOf(error));
        Log(error.ToString());
        CanvasGroup.Interactable = true;
        AccountUi.SetEnabled(CancelButton, true);
        // The fields and flags are untouched, so the button comes back enabled and the same
        // request can be tried again.
        UpdateButton();
    }
}
