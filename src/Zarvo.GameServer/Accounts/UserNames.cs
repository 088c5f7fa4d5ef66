using System.Collections.Frozen;
using System.Globalization;
using System.Text;
using Dapper;
using Zarvo.GameServer.Storage;
using Zarvo.Model;

namespace Zarvo.GameServer.Accounts;

/// <summary>
/// Player names: the form they are stored in, what they may hold, and the look-alike form
/// ("skeleton") under which no two names may be equal, so no player can pass for another.
/// <list type="bullet">
/// <item>Stored: trimmed, composed (NFC), every run of white space as one blank, 2 to 40 characters.</item>
/// <item>Refused: control, invisible and direction-changing characters (zero-width spaces and joiners,
/// bidirectional overrides), private-use and unassigned code points, a name starting with a
/// combining mark or stacking more than two, and letters of more than one script (Latin with
/// Cyrillic, for example).</item>
/// <item>Skeleton: the compatibility form (NFKC folds full-width letters, ligatures and the like),
/// Greek and Cyrillic letters that look Latin taken as those Latin letters, lower case, then
/// 0 as o, 1, | and capital I as l, "rn" as m and "vv" as w.</item>
/// </list>
/// A small table of our own rather than the full Unicode confusables list: it covers the scripts
/// and look-alikes that the game's font can show side by side.
/// </summary>
public static class UserNames
{
    public const int MinLength = AccountRules.UserNameMinLength;
    public const int MaxLength = AccountRules.UserNameMaxLength;
    private const int MaxStackedMarks = 2;

    /// <summary>The stored form, or null when the name cannot be used.</summary>
    public static string? TryValid(string? name) => name is not null && Problem(name, out var stored) is null ? stored : null;

    /// <summary>What is wrong with <paramref name="name"/>, or null with its stored form in <paramref name="stored"/>.</summary>
    public static string? Problem(string name, out string stored)
    {
        stored = "";
        if (!IsWellFormed(name))
            return "username holds a character that is not allowed";
        var composed = new StringBuilder(name.Length);
        foreach (var rune in name.Normalize(NormalizationForm.FormC).Trim().EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune))
            {
                if (composed.Length > 0 && composed[^1] != ' ')
                    composed.Append(' ');
                continue;
            }
            composed.Append(rune.ToString());
        }
        var text = composed.ToString().TrimEnd();

        if (text.EnumerateRunes().Any(Rune.IsControl))
            return "username holds a control character";
        var marks = 0;
        var first = true;
        string? script = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.EnclosingMark)
                return "username holds a character that is not allowed";
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark)
            {
                if (first || ++marks > MaxStackedMarks)
                    return "username holds a character that is not allowed";
            }
            else
            {
                marks = 0;
            }
            first = false;
            if (Rune.IsLetter(rune))
            {
                var letterScript = ScriptOf(rune.Value);
                if (script is not null && script != letterScript)
                    return "username mixes letters of different scripts";
                script = letterScript;
            }
        }
        var length = text.EnumerateRunes().Count();
        if (length is < MinLength or > MaxLength)
            return $"username must be {MinLength} to {MaxLength} characters";
        stored = text;
        return null;
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return false;
        }
        return true;
    }

    /// <summary>The look-alike form of a stored name: equal for names that could pass for each other.</summary>
    public static string Skeleton(string name)
    {
        var folded = new StringBuilder(name.Length);
        foreach (var c in name.Normalize(NormalizationForm.FormKD))
            folded.Append(LooksLike.TryGetValue(c, out var latin) ? latin : c);
        var lower = folded.ToString().ToLowerInvariant();
        var skeleton = new StringBuilder(lower.Length);
        foreach (var c in lower)
        {
            skeleton.Append(c switch
            {
                '0' => 'o',
                '1' or '|' => 'l',
                _ when CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.DashPunctuation => '-',
                '\u2018' or '\u2019' or '\u02BC' or '`' or '\u00B4' => '\'',
                _ => c,
            });
        }
        return skeleton.Replace("rn", "m").Replace("vv", "w").ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>Greek and Cyrillic letters (and capital I) by the Latin letter they pass for.</summary>
    private static readonly FrozenDictionary<char, char> LooksLike = new Dictionary<char, char>
    {
        ['I'] = 'l',
        // Cyrillic
        ['\u0410'] = 'A', ['\u0412'] = 'B', ['\u0415'] = 'E', ['\u041A'] = 'K', ['\u041C'] = 'M', ['\u041D'] = 'H',
        ['\u041E'] = 'O', ['\u0420'] = 'P', ['\u0421'] = 'C', ['\u0422'] = 'T', ['\u0425'] = 'X', ['\u0405'] = 'S',
        ['\u0406'] = 'l', ['\u0408'] = 'J', ['\u0423'] = 'Y', ['\u04AE'] = 'Y', ['\u051A'] = 'Q', ['\u051C'] = 'W',
        ['\u0430'] = 'a', ['\u0435'] = 'e', ['\u043E'] = 'o', ['\u0440'] = 'p', ['\u0441'] = 'c', ['\u0443'] = 'y',
        ['\u0445'] = 'x', ['\u0455'] = 's', ['\u0456'] = 'i', ['\u0458'] = 'j', ['\u04BB'] = 'h', ['\u051B'] = 'q',
        ['\u051D'] = 'w', ['\u0501'] = 'd', ['\u0261'] = 'g',
        // Greek
        ['\u0391'] = 'A', ['\u0392'] = 'B', ['\u0395'] = 'E', ['\u0396'] = 'Z', ['\u0397'] = 'H', ['\u0399'] = 'l',
        ['\u039A'] = 'K', ['\u039C'] = 'M', ['\u039D'] = 'N', ['\u039F'] = 'O', ['\u03A1'] = 'P', ['\u03A4'] = 'T',
        ['\u03A5'] = 'Y', ['\u03A7'] = 'X', ['\u03BF'] = 'o', ['\u03B1'] = 'a', ['\u03B9'] = 'i', ['\u03BA'] = 'k',
        ['\u03BD'] = 'v', ['\u03C1'] = 'p', ['\u03C5'] = 'u', ['\u03C7'] = 'x',
        // Latin letters that pass for others
        ['\u0131'] = 'i', ['\u0269'] = 'i',
    }.ToFrozenDictionary();

    /// <summary>The script of a letter, by Unicode block; enough to tell scripts that imitate each other apart.</summary>
    private static string ScriptOf(int c) => c switch
    {
        <= 0x024F or (>= 0x0250 and <= 0x02AF) or (>= 0x1D00 and <= 0x1DBF) or (>= 0x1E00 and <= 0x1EFF)
            or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0xAB30 and <= 0xAB6F)
            or (>= 0xFF21 and <= 0xFF3A) or (>= 0xFF41 and <= 0xFF5A) => "Latin",
        (>= 0x0370 and <= 0x03FF) or (>= 0x1F00 and <= 0x1FFF) => "Greek",
        (>= 0x0400 and <= 0x052F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => "Cyrillic",
        (>= 0x3040 and <= 0x30FF) or (>= 0x31F0 and <= 0x31FF) or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF66 and <= 0xFF9F) => "Han and kana",
        (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xAC00 and <= 0xD7AF) => "Hangul",
        _ => "block " + (c >> 7).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Gives accounts made before skeletons were kept theirs. Older names that already look alike
    /// keep a form of their own (marked with the account id), so neither can be imitated further.
    /// </summary>
    public static Task BackfillAsync(Database database) =>
        database.WriteAsync(async (c, tx) =>
        {
            if (database.Dialect == Dialect.PostgreSql)
                await c.ExecuteAsync("SELECT pg_advisory_xact_lock(724101)", transaction: tx);
            var rows = await c.QueryAsync<(long Id, string Username)>("SELECT id, username FROM users WHERE name_skeleton IS NULL ORDER BY id", transaction: tx);
            foreach (var (id, username) in rows)
            {
                var skeleton = Skeleton(username);
                if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE name_skeleton = @skeleton", new { skeleton }, tx) > 0)
                    skeleton += "#" + id.ToString(CultureInfo.InvariantCulture);
                await c.ExecuteAsync("UPDATE users SET name_skeleton = @skeleton WHERE id = @id", new { skeleton, id }, tx);
            }
        });
}
