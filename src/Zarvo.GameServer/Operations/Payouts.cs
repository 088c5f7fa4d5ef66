/*
 * Turns the payout requests into tab-separated text lines, which the payouts command prints one by
 * one. One joined query fills the private rows, and each row then becomes a single line whose
 * destination depends on the payment method. Names and contact details go through the escaping
 * method first, since a raw tab or line break in them would shift the columns or split a record.
 */
using System.Globalization;
using System.Text;
using Dapper;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Operations;

/// <summary>The operator's view of the payout requests, newest first.</summary>
public static class Payouts
{
    /// <summary>
    /// Dapper fills this by matching the query's column aliases to property names, so a renamed
    /// property needs its alias renamed too, or it keeps its default.
    /// </summary>
    private sealed class PayoutRow
    {
        public long Id { get; set; }
        public long UserId { get; set; }
        public string Username { get; set; } = "";
        public long AmountCents { get; set; }
        public long Method { get; set; }
        public string Email { get; set; } = "";
        public string CountryCode { get; set; } = "";
        public string PhoneNumber { get; set; } = "";
        public long CreatedAt { get; set; }
    }

    public static async Task<IReadOnlyList<string>> ListAsync(Database database)
    {
        var rows = await database.ReadAsync(c => c.QueryAsync<PayoutRow>(
            """
            SELECT p.id AS Id, p.user_id AS UserId, u.username AS Username, p.amount_cents AS AmountCents, p.method AS Method,
                   p.email AS Email, p.country_code AS CountryCode, p.phone_number AS PhoneNumber, p.created_at AS CreatedAt
            FROM payout_requests p JOIN users u ON u.id = p.user_id
            ORDER BY p.id DESC
            """));
        return [.. rows.Select(r =>
        {
            var to = r.Method == 1 ? $"MobilePay {Printable(r.CountryCode)} {Printable(r.PhoneNumber)}" : $"Amazon gift card to {Printable(r.Email)}";
            // Dividing by 100.0 instead of 100 keeps the fraction: 12550 cents print as 125.50.
            // The invariant culture keeps the decimal point the same on every machine.
            return string.Create(CultureInfo.InvariantCulture,
                $"{r.Id}\t{DateTimeOffset.FromUnixTimeSeconds(r.CreatedAt):yyyy-MM-dd HH:mm}Z\taccount {r.UserId} ({Printable(r.Username)})\t{r.AmountCents / 100.0:0.00} kr\t{to}");
        })];
    }

    /// <summary>
    /// Player text as one inert line: line breaks, tabs, terminal escapes, invisible and
    /// direction-changing characters are written as escapes (a backslash as two), so no player can
    /// forge a line or control the operator's terminal.
    /// </summary>
    public static string Printable(string text)
    {
        var output = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            switch (c)
            {
                // Doubling the backslash keeps escapes unambiguous: a typed backslash and n print
                // as \\n, a real line break as \n.
                case '\\': output.Append(@"\\"); break;
                case '\n': output.Append(@"\n"); break;
                case '\r': output.Append(@"\r"); break;
                case '\t': output.Append(@"\t"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format
                            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                        output.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    else
                        output.Append(c);
                    break;
            }
        }
        return output.ToString();
    }
}
