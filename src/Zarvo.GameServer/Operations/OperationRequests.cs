using System.Globalization;
using Zarvo.GameServer.Accounts;
using Zarvo.GameServer.Http;

namespace Zarvo.GameServer.Operations;

/// <summary>payment/request: how the balance is paid out (1 MobilePay to a phone number, 2 a gift card by mail) and where to.</summary>
public sealed record PayoutRequest(long Method, string Email, string CountryCode, string PhoneNumber) : IJsonRequest<PayoutRequest>
{
    public const int MobilePay = 1;
    public const int GiftCard = 2;

    public static Checked<PayoutRequest> Read(RequestBody body)
    {
        body.Allow("paymentMethodType", "email", "countryCode", "phoneNumber");
        var method = body.Number("paymentMethodType", MobilePay, GiftCard);
        var email = body.Text("email", 254)?.Trim() ?? "";
        var country = body.Text("countryCode", 8) ?? "";
        var phone = body.Text("phoneNumber", 40) ?? "";
        body.Check(method != GiftCard || AccountEndpoints.EmailIsValid(email), "email invalid");
        body.Check(method != MobilePay || phone.Trim().Length > 0, "phone number missing");
        return body.Result(new PayoutRequest(method, email, country, phone));
    }
}

/// <summary>
/// invite/email: the friend's address. The game also sends the two players' names; they are checked as before
/// but not used: the mail goes out from the game's own address, so it carries no text of the sender's.
/// </summary>
public sealed record Invitation(string InvitedEmailAddress) : IJsonRequest<Invitation>
{
    public static Checked<Invitation> Read(RequestBody body)
    {
        body.Allow("invitedEmailAddress", "inviterName", "friendName");
        var email = body.RequiredText("invitedEmailAddress", 254).Trim();
        body.Check(AccountEndpoints.EmailIsValid(email), "email invalid");
        body.Text("inviterName", 40);
        body.Text("friendName", 40);
        return body.Result(new Invitation(email));
    }
}

/// <summary>statistics/details: one local day, as "yyyy-MM-dd".</summary>
public sealed record DayRequest(string DateString, DateOnly Date) : IJsonRequest<DayRequest>
{
    public static Checked<DayRequest> Read(RequestBody body)
    {
        body.Allow("dateString");
        var text = body.RequiredText("dateString", 10);
        body.Check(DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date),
            "dateString must be yyyy-MM-dd");
        return body.Result(new DayRequest(text, date));
    }
}
