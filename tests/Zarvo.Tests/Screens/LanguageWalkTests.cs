/*
 * Drives the whole game through a headless host and collects the visible texts under keys that are
 * the same in each language. WalkAsync starts the game in a given language, visits the screens and
 * returns a map from moment and node path to text. The first test compares an English and a Danish
 * map with PhraseTables and DataWords; the second switches language during a match and reads the
 * table once. Both walks must take the same steps, since texts are paired by key.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Screens;

namespace Zarvo.Tests.Screens;

/// <summary>
/// Walks every screen a player reaches, once in English and once in Danish, and reads every text on screen: in
/// Danish none may be a phrase of the English table, and a text that reads the same in both walks must be a
/// phrase that is the same in both languages or the player's own data (names, addresses, numbers) — so a new
/// text written straight into a screen, past the phrase tables, is caught.
/// </summary>
public partial class LanguageWalkTests
{
    /// <summary>
    /// The walk registers with these values and DataWords removes them from texts, so both must use
    /// the same constants.
    /// </summary>
    private const string PlayerName = "Walker";
    private const string PlayerEmail = "walker@example.com";

    [Fact]
    public async Task Every_screen_in_Danish_shows_no_English_only_text_and_no_text_outside_the_phrase_tables()
    {
        var english = await WalkAsync(Phrases.EnglishIndex);
        var danish = await WalkAsync(Phrases.DanishIndex);
        var tables = PhraseTables.Load();

        // A Danish screen is judged on its own here, without the English walk: any text that
        // matches a phrase known only in English is reported with its key.
        var englishOnly = danish.Where(d => tables.IsEnglishOnly(d.Value)).Select(d => $"{d.Key}: \"{d.Value}\"").ToList();
        Assert.True(englishOnly.Count == 0, "English on Danish screens:\n" + string.Join("\n", englishOnly));

        var data = new DataWords();
        // A text is suspect when it has the same key and value in both walks, has words besides
        // player data and is not a phrase shared by the languages. Keys found in only one walk are
        // skipped, as the two matches need not show the same texts.
        var untranslated = english.Where(e => danish.TryGetValue(e.Key, out var d) && d == e.Value && data.HasWords(e.Value) && !tables.IsNeutral(e.Value))
            .Select(e => $"{e.Key}: \"{e.Value}\"").ToList();
        Assert.True(untranslated.Count == 0, "Texts that read the same in both languages and are in no phrase table:\n" + string.Join("\n", untranslated));
        // The walk saw the screens it was meant to.
        Assert.Contains(danish, d => d.Key.StartsWith("guide", StringComparison.Ordinal) && d.Value == Words.GuideDeal.Danish);
        // Without these checks an empty walk would pass, since it would have no wrong texts to
        // report.
        Assert.Contains(danish, d => d.Key.StartsWith("table", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_language_switch_in_the_middle_of_a_match_changes_every_label_on_the_table()
    {
        await using var f = await MenuFixture.StartAsync();
        var host = f.Host;
        host.Tap("GuestButton");
        Assert.True(f.Pump(() => host.Find("PlaygroundTurboButton") != null), f.ScreenState);
        host.Tap("PlaygroundTurboButton");
        Assert.True(f.Pump(() => host.Scenes.ActiveIndex == SceneIndex.PlaygroundScene && f.Rules.Game != null, 1200));
        // The condition is never true, so Pump runs its full count and gives the table time to
        // settle; its result is ignored on purpose.
        f.Pump(() => false, 90);
        var tables = PhraseTables.Load();

        host.Tap("SettingsButton");
        host.Tap("LanguageToggle");
        host.PressKey(Key.Escape);
        // The labels are read only after a few frames, so that the change has reached the screen.
        host.AdvanceFrames(2);
        Assert.Equal(Phrases.DanishIndex, ChosenLanguage.Of(host.Store));
        var shown = OnScreen(host).Select(t => t.Text).ToList();
        // Two known Danish words must be present, so the check below cannot pass on a table that
        // shows no text.
        Assert.Contains(Words.Guest.Danish, shown);
        Assert.Contains(Words.Scores.Danish, shown);
        var english = shown.Where(tables.IsEnglishOnly).ToList();
        Assert.True(english.Count == 0, "still English after the switch: " + string.Join(" | ", english) + "\nall: " + string.Join(" | ", shown));
    }

    private static async Task<Dictionary<string, string>> WalkAsync(int language)
    {
        await using var f = await MenuFixture.StartAsync();
        // The language is the one chosen in an earlier run, as the game starts.
        f.Host.Store.SetInt(ChosenLanguage.StoreKey, language);
        f.Host.Store.Save();
        f.Open();
        var host = f.Host;
        var seen = new Dictionary<string, string>();
        void Look(string moment)
        {
            // Lets the latest input take effect before the texts are read.
            host.AdvanceFrames(2);
            var count = new Dictionary<string, int>();
            foreach (var (path, text) in OnScreen(host))
            {
                // Nodes with the same path are numbered in the order they are found, so two labels
                // at "Page/Row" become "Page/Row#1" and "Page/Row#2". The count starts again for
                // each look, which keeps the keys equal between the walks.
                var n = count[path] = count.GetValueOrDefault(path) + 1;
                seen[$"{moment} {path}#{n}"] = text;
            }
        }
        void Tap(string name)
        {
            // Waits for the node to appear, and names the current screen if it does not, since a
            // tap on a missing node would say less.
            Assert.True(f.Pump(() => host.Find(name) != null, 300), $"no {name} in {f.ScreenState}");
            host.Tap(name);
            f.Pump(() => false, 20);
        }

        Assert.True(f.Pump(() => f.ScreenState == Zarvo.Screens.Account.MenuScreensLook.LoginState), f.ScreenState);
        Look("register");
        // Wrong input brings out the error texts; the two taps on the toggle leave its value as it
        // was.
        host.TypeInto("EmailField", "not-an-address");
        host.TypeInto("UserNameField", "ab");
        host.Tap("TermsToggle");
        host.Tap("TermsToggle");
        Look("register-errors");
        Tap("LoginTab");
        Look("login");
        Tap("ForgotPasswordButton");
        Look("forgot");
        Tap("BackButton");
        Tap("RegisterTab");

        // The fields still hold the wrong input from before, so they are emptied first.
        host.Get("EmailField").Require<TextField>().Text = "";
        host.TypeInto("EmailField", PlayerEmail);
        host.Get("UserNameField").Require<TextField>().Text = "";
        host.TypeInto("UserNameField", PlayerName);
        host.TypeInto("RegisterPasswordField", "secret-pass-1");
        // A tap flips the toggle, so it is tapped only when it is off; otherwise the terms would
        // be declined.
        if (!host.Get("TermsToggle").Require<Toggle>().IsOn) host.Tap("TermsToggle");
        host.Tap("RegisterButton");
        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.PlaygroundTab)), f.ScreenState);
        f.Pump(() => false, 60);

        foreach (var sub in new[] { "PlayTab", "HowtoplayTab", "GamemodesTab", "PointsTab" })
        {
            Tap(sub);
            Look("playground " + sub);
        }
        Tap("HowtoplayTab");
        Tap("PlayGuideButton");
        Look("guide");
        host.PressKey(Key.Escape);
        Tap("PlayTab");

        Tap("LeagueTab");
        Look("league");
        // The sub-tabs are looked up inside the league page because SurgeTab is also tapped
        // through the whole host further down.
        var league = host.Get(MenuScene.PageNames[MenuScene.LeagueTab]);
        foreach (var sub in new[] { "DailyTab", "WeeklyTab", "MonthlyTab", "SurgeTab" })
        {
            host.Tap(league.FindDeep(sub)!);
            f.Pump(() => false, 30);
            Look("league " + sub);
        }
        Tap("SurgeTab");
        Look("surge");
        Tap("RankingsTab");
        f.Pump(() => false, 60);
        Look("rankings");
        Tap("StatisticsButton");
        Look("statistics");
        Tap("CloseStatisticsButton");
        Tap("WinnersTab");
        f.Pump(() => false, 30);
        Look("winners");

        Tap("AccountTab");
        f.Pump(() => false, 60);
        Look("account");
        var account = host.Get(MenuScene.PageNames[MenuScene.AccountTab]);
        foreach (var (row, moment) in new[] { ("UsernameRow", "username"), ("PhoneRow", "phone"), ("PasswordRow", "password"),
                     ("FacebookRow", "facebook"), ("MoreCard", "invite") })
        {
            var open = account.FindDeep(row)!;
            // The rows open their dialogs through differently named buttons, so the first one
            // found is used: Change, then FacebookButton, then InviteButton.
            host.Tap(open.FindDeep("Change") ?? open.FindDeep("FacebookButton") ?? open.FindDeep("InviteButton")!);
            f.Pump(() => false, 30);
            Look("account " + moment);
            // Closes the dialog so that the next row can be tapped.
            host.PressKey(Key.Escape);
            f.Pump(() => false, 30);
        }
        host.Tap("SettingsButton");
        Look("settings");
        host.PressKey(Key.Escape);

        Tap("PlaygroundTab");
        Tap("PlaygroundTurboButton");
        Assert.True(f.Pump(() => host.Scenes.ActiveIndex == SceneIndex.PlaygroundScene && f.Rules.Game != null, 1200));
        var driver = new AutoplayDriver(f.Rules, turbo: true);
        // Takes at most 40 looks during the match and stops early once the game-over view is
        // shown; the number in the key keeps the looks apart.
        for (var i = 0; i < 40 && !driver.GameOverShown; i++)
        {
            f.Pump(() => false, 15, () => driver.Step(host));
            Look("table " + i);
        }
        // Pressing Escape during the match brings up the leave question, the last screen to read.
        host.PressKey(Key.Escape);
        Look("table leave");
        return seen;
    }

    // The statistics page shows the server's own report, as the server writes it.
    private const string ServerReport = "StatisticsDetailsText";

    /// <summary>Every text drawn now (labels of active nodes), with its node's path; what the player typed is theirs.</summary>
    private static IEnumerable<(string Path, string Text)> OnScreen(HeadlessHost host)
    {
        // A text field's label holds what the player typed, so it is collected here and left out
        // below.
        var typed = host.AllActive<TextField>().Select(f => f.Label).ToHashSet();
        return host.AllActive<TextLabel>()
            .Where(l => l.Enabled && l.Text.Length > 0 && l.Node.ActiveInHierarchy && !typed.Contains(l) && l.Node.Name != ServerReport)
            .Select(l => (PathOf(l.Node), l.Text));
    }

    private static string PathOf(Node node)
    {
        var names = new List<string>();
        // Walks from the node up to the root, so the names come out in reverse and are turned
        // round before joining.
        for (var n = node; n != null; n = n.Parent) names.Add(n.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// Matches markup tags in a text, such as bold marks, so that only the words are compared.
    /// </summary>
    [GeneratedRegex("<[^>]*>")]
    internal static partial Regex Tags();

    /// <summary>
    /// Matches a letter of any alphabet, so Danish letters count too.
    /// </summary>
    [GeneratedRegex(@"\p{L}")]
    private static partial Regex Letter();

    /// <summary>Every phrase of the shipped tables, in both languages.</summary>
    private sealed class PhraseTables
    {
        /// <summary>
        /// A phrase whose Danish differs goes into englishOnly, and one that reads the same goes
        /// into neutral. The pattern lists hold phrases with placeholders, whose shown text
        /// contains values and cannot be looked up as it is.
        /// </summary>
        private readonly HashSet<string> englishOnly = [];
        private readonly List<Regex> englishOnlyPatterns = [];
        private readonly HashSet<string> neutral = [];
        private readonly List<Regex> neutralPatterns = [];

        public static PhraseTables Load()
        {
            var tables = new PhraseTables();
            // Reads the fields by reflection, so a Phrase added to Words is covered without a
            // change here.
            foreach (var field in typeof(Words).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(Phrase)))
            {
                var phrase = (Phrase)field.GetValue(null)!;
                tables.Add(phrase.English, phrase.Danish);
            }
            foreach (var (english, danish) in Pairs(UiText.English, UiText.Danish).Concat(Pairs(Phrases.English, Phrases.Danish)))
                tables.Add(english, danish);
            // The languages' own names are shown in both languages, as language pickers do.
            foreach (var set in Phrases.All)
            {
                // Must come after the pairs above, which can put a language's name in englishOnly.
                // Removing it and adding it as equal in both languages moves it to neutral.
                tables.englishOnly.Remove(set.LanguageName);
                tables.Add(set.LanguageName, set.LanguageName);
            }
            return tables;
        }

        /// <summary>
        /// Reads the same string property from both objects, so each English text meets its own
        /// translation.
        /// </summary>
        private static IEnumerable<(string, string)> Pairs<T>(T english, T danish) =>
            typeof(T).GetProperties().Where(p => p.PropertyType == typeof(string)).Select(p => ((string)p.GetValue(english)!, (string)p.GetValue(danish)!));

        private void Add(string english, string danish)
        {
            var (e, d) = (Plain(english), Plain(danish));
            var sameInBoth = e == d;
            (sameInBoth ? neutral : englishOnly).Add(e);
            // Phrases without a numbered placeholder are done: an exact lookup is enough for them.
            if (!Regex.IsMatch(e, @"\{\d")) return;
            // Values fill the placeholders; a pattern with too few words of its own would match anything.
            var literal = Regex.Replace(e, @"\{\d[^}]*\}", "");
            // "{0} pts" has three letters of its own and gets no pattern, while "Level {0}" has
            // five and gets one.
            if (Letter().Matches(literal).Count < 4) return;
            // Regex.Escape puts a backslash before "{" but leaves "}" alone, which is why the
            // search looks for that mix. "Level {0}" becomes "^Level\ .+?$", which matches "Level
            // 7". Singleline lets a value contain line breaks.
            var pattern = new Regex("^" + Regex.Replace(Regex.Escape(e), @"\\\{\d[^}]*}", ".+?") + "$", RegexOptions.Singleline);
            (sameInBoth ? neutralPatterns : englishOnlyPatterns).Add(pattern);
        }

        private static string Plain(string text) => Tags().Replace(text, "");

        public bool IsEnglishOnly(string shown)
        {
            // The tables are stored without tags, so the shown text must lose its tags before it
            // can match.
            var text = Plain(shown);
            return englishOnly.Contains(text) || englishOnlyPatterns.Exists(p => p.IsMatch(text));
        }

        public bool IsNeutral(string shown)
        {
            var text = Plain(shown);
            return neutral.Contains(text) || neutralPatterns.Exists(p => p.IsMatch(text));
        }
    }

    /// <summary>What is the player's own data rather than the game's words: names, addresses, card ranks, numbers.</summary>
    private sealed class DataWords
    {
        /// <summary>
        /// Robot names count as data too, since the robots sit at the table under their user names.
        /// </summary>
        private readonly string[] names = [PlayerName, PlayerEmail, .. new Zarvo.Rules.RobotRoster().AIs.Select(u => u.Username)];

        /// <summary>Whether the text has words of the game's own once data is taken out.</summary>
        public bool HasWords(string shown)
        {
            // "Walker 12" is left with only a number and has no words, while "Score 12" keeps
            // "Score" and does.
            var text = Tags().Replace(shown, "");
            // Longer names go first: taking "Sun" out of "Sunrise" would leave "rise", which would
            // look like a word of the game.
            foreach (var name in names.Where(n => n.Length > 0).OrderByDescending(n => n.Length))
                text = text.Replace(name, "", StringComparison.Ordinal);
            // Mail and web addresses are removed whole, since their parts would otherwise count as
            // words.
            text = Regex.Replace(text, @"\S+@\S+|https?://\S+|\S+\.example\S*", "");
            // Card ranks and the card back's mark are single letters.
            return Regex.Matches(text, @"\p{L}{2,}").Count > 0;
        }
    }
}
