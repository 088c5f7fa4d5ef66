/*
 * Holds the wording players read as static Phrase fields, with English as the first constructor
 * argument and Danish as the second. Fields with numbered placeholders are templates, which a
 * caller fills through With, as RelativeDay does. NameOf, GameTypeOf and RelativeDay choose among
 * the fields from a user, a game type or a date, while ErrorOf builds a new Phrase on each call
 * from the two language entries of ErrorPhrases. The fields are readonly and no initialiser reads
 * another field, so their order is free and no setup call is needed. A placeholder added, removed
 * or renumbered in one language must be changed in the other too, since both are filled from the
 * same arguments.
 */
namespace Zarvo.Content;

/// <summary>
/// The phrase table of the menus, the account and ranking screens, the guide and the Surge screens: each text in
/// English and in Danish, side by side. The modes' names are written in capitals wherever a player reads them,
/// as the game's own texts write them ("VUD AVOVUD", "SURGE"), and are the same in both languages.
/// </summary>
public static class Words
{
    // ---- names of the game and its modes ----
    public static readonly Phrase GameName = new("ZARVO", "ZARVO");
    /// <summary>
    /// Longer texts such as GameModesText, NoGamesLeftPrompt, TableNoGamesLeft and GamesInLeague
    /// spell this name out instead of composing it from this field. Renaming the mode here alone
    /// would leave the old name in those texts.
    /// </summary>
    public static readonly Phrase League = new("VUD AVOVUD", "VUD AVOVUD");
    public static readonly Phrase Surge = new("SURGE", "SURGE");
    /// <summary>
    /// Unlike the two names above, this one is translated and written in ordinary letters. Danish
    /// sentences also bend it: NoGamesLeftPrompt needs the definite form "Øvebanen", so the field's
    /// value can't simply be dropped into a sentence.
    /// </summary>
    public static readonly Phrase Playground = new("Playground", "Øvebane");

    // ---- the lobby ----
    public static readonly Phrase RankingsTab = new("Rankings", "Ranglister");
    public static readonly Phrase WinnersTab = new("Winners", "Vindere");
    public static readonly Phrase AccountTab = new("Account", "Konto");
    public static readonly Phrase LogOut = new("Log out", "Log ud");
    public static readonly Phrase LogIn = new("Log in", "Log ind");
    public static readonly Phrase Guest = new("Guest", "Gæst");

    /// <summary>A seat's name: the player's user name, or "Guest" in the chosen language for a player without an account (id 0).</summary>
    public static ShownText NameOf(Model.User user)
    {
        // Stops a null user with an exception that names the parameter, before the Id is read
        // below.
        ArgumentNullException.ThrowIfNull(user);
        // Only id 0 counts as a guest; for any other id the user name is shown as stored, with no
        // check for an empty one. Guest is handed on as a Phrase, with both languages in it, while
        // a user name reads the same in either language.
        return user.Id == 0 ? Guest : user.Username;
    }
    /// <summary>
    /// The three robots make four seats in a game, which is why the place texts run from WonTheGame
    /// to FourthPlace and the knock-out texts stop at TripleKnockOut.
    /// </summary>
    public static readonly Phrase LeagueHint = new("Scored games every day against three robots. Your points count on the day's, week's and month's lists.",
        "Spil med point hver dag mod tre robotter. Dine point tæller på dagens, ugens og månedens lister.");
    public static readonly Phrase PlayClassic = new("Play classic", "Spil klassisk");
    public static readonly Phrase PlayTurbo = new("Play turbo", "Spil turbo");
    public static readonly Phrase TurboRulesShort = new("One hand: the lowest total wins.", "Én hånd: den laveste sum vinder.");
    /// <summary>
    /// Takes two separate counts: {0} is today's remaining games and {1} the extra games, which are
    /// not part of {0}. With 2 and 5 it reads "Games left today: 2", then the bullet, then "Extra
    /// games: 5".
    /// </summary>
    public static readonly Phrase GamesLeft = new("Games left today: {0}   \u2022   Extra games: {1}", "Spil tilbage i dag: {0}   \u2022   Ekstra spil: {1}");
    public static readonly Phrase PlayTab = new("Play", "Spil");
    public static readonly Phrase HowToPlayTab = new("How to play", "Sådan spiller du");
    public static readonly Phrase GameModesTab = new("Game modes", "Spiltyper");
    public static readonly Phrase PointsTab = new("Points", "Point");
    /// <summary>
    /// One text with a line per mode, split by \n, so the control that shows it must allow several
    /// lines. Keep the same number of lines, in the same order, in both languages.
    /// </summary>
    public static readonly Phrase GameModesText = new(
        "VUD AVOVUD: scored games every day, with day, week and month lists.\n" +
        "SURGE: a timed tournament with prize money; play as many games as you can while it runs.\n" +
        "Playground: free practice, never scored.",
        "VUD AVOVUD: spil med point hver dag, med lister for dag, uge og måned.\n" +
        "SURGE: en turnering på tid med præmiepenge; spil så mange spil, du kan, mens den kører.\n" +
        "Øvebane: fri træning, som aldrig tæller med.");
    /// <summary>
    /// The figures are plain text, not placeholders, so a change to the scoring has to be written
    /// here by hand, in both languages. As worded, a win with a clean sheet is 10 + 3 = 13 points,
    /// and second place with three knock-outs is 5 + 4 = 9.
    /// </summary>
    public static readonly Phrase PointsText = new(
        "1st place 10 points, 2nd 5, 3rd 2, 4th 0.\nClean sheet +3, four of a kind +2, knocking out two +2, three +4.\n" +
        "Leaving a game early counts as a lost game.",
        "1. plads 10 point, 2. plads 5, 3. plads 2, 4. plads 0.\nUden point +3, fire ens +2, slå to ud +2, tre +4.\n" +
        "Forlader du et spil før tid, tæller det som et tabt spil.");
    /// <summary>
    /// TableNoGamesLeft says the same without pointing to the Playground. The rule that new games
    /// come at midnight is written in both, so change them together.
    /// </summary>
    public static readonly Phrase NoGamesLeftPrompt = new("No VUD AVOVUD games left today.\nNew games come at midnight; Playground is always open.",
        "Ikke flere VUD AVOVUD-spil i dag.\nNye spil kommer ved midnat; Øvebanen er altid åben.");
    public static readonly Phrase Ok = new("OK", "OK");
    public static readonly Phrase Update = new("Update", "Opdatér");
    public static readonly Phrase Close = new("Close", "Luk");
    public static readonly Phrase Cancel = new("Cancel", "Annullér");
    public static readonly Phrase TryAgain = new("Try again", "Prøv igen");

    // ---- the title screen and the login form ----
    public static readonly Phrase LogInAgain = new("Log in again", "Log ind igen");
    public static readonly Phrase Register = new("Register", "Registrér");
    public static readonly Phrase ResetPasswordTitle = new("Reset your password", "Nulstil din adgangskode");
    public static readonly Phrase ResetPasswordHint = new("We send a link to set a new password to this address.",
        "Vi sender et link til denne adresse, så du kan vælge en ny adgangskode.");
    public static readonly Phrase EmailAddress = new("E-mail address", "E-mailadresse");
    public static readonly Phrase UserName = new("User name", "Brugernavn");
    /// <summary>
    /// The minimum of 8 is written into the text here, while PasswordTooShort and
    /// NewPasswordTooShort take theirs as {0}. If the limit changes, this placeholder text must be
    /// edited in both languages or it will disagree with the error message.
    /// </summary>
    public static readonly Phrase PasswordPlaceholder = new("Password (8 or more characters)", "Adgangskode (mindst 8 tegn)");
    public static readonly Phrase AcceptTerms = new("I accept the terms and conditions", "Jeg accepterer vilkår og betingelser");
    public static readonly Phrase CreateAccount = new("Create account", "Opret konto");
    public static readonly Phrase SendResetMail = new("Send reset mail", "Send mail til nulstilling");
    public static readonly Phrase ForgotPassword = new("Forgot password?", "Glemt adgangskode?");
    public static readonly Phrase BackToLogIn = new("\u25C0  Back to log in", "\u25C0  Tilbage til log ind");
    public static readonly Phrase ContinueWithFacebook = new("Continue with Facebook", "Fortsæt med Facebook");
    public static readonly Phrase PracticeAsGuest = new("Practice without an account  \u25B6", "Øv uden en konto  \u25B6");
    public static readonly Phrase MailSent = new("Mail sent. Check your inbox.", "Mailen er sendt. Se i din indbakke.");
    public static readonly Phrase Show = new("Show", "Vis");
    public static readonly Phrase Hide = new("Hide", "Skjul");
    public static readonly Phrase InvalidEmail = new("Please, input a valid e-mail address", "Skriv en gyldig e-mailadresse");
    public static readonly Phrase AcceptTermsToRegister = new("You must accept the terms to register", "Du skal acceptere vilkårene for at oprette en konto");
    /// <summary>
    /// {0} is the minimum length, passed in by the caller, so the message can follow the very limit
    /// that was tested. With 3 it reads "User name must be at least 3 characters long".
    /// </summary>
    public static readonly Phrase UserNameTooShort = new("User name must be at least {0} characters long", "Brugernavnet skal have mindst {0} tegn");
    public static readonly Phrase PasswordTooShort = new("Password must be at least {0} characters long", "Adgangskoden skal have mindst {0} tegn");
    public static readonly Phrase CouldNotConnectToFacebook = new("Could not connect to Facebook", "Kunne ikke forbinde til Facebook");
    public static readonly Phrase NoInternet = new("No internet connection", "Ingen internetforbindelse");

    // ---- days named from today ----
    public static readonly Phrase Today = new("today", "i dag");
    /// <summary>
    /// Lower case, like Today and Tomorrow, because RelativeDay returns these to be set inside a
    /// sentence, as in "Last updated yesterday at 09:05".
    /// </summary>
    public static readonly Phrase Yesterday = new("yesterday", "i går");
    public static readonly Phrase Tomorrow = new("tomorrow", "i morgen");
    /// <summary>
    /// The argument must be a date, since dddd asks for its full weekday name. The language of that
    /// name comes from the culture used when formatting, not from this pattern. Don't shorten it to
    /// a single d: a lone letter is read as a standard format, and d would print a whole short
    /// date.
    /// </summary>
    public static readonly Phrase OnWeekday = new("on {0:dddd}", "på {0:dddd}");
    /// <summary>
    /// The languages order the parts differently, so each has its own pattern: the third of March
    /// gives "on March 3" in English and "den 3. marts" in Danish. The full stop after d is copied
    /// into the result as it stands.
    /// </summary>
    public static readonly Phrase OnDate = new("on {0:MMMM d}", "den {0:d. MMMM}");
    /// <summary>
    /// Also the fallback of RelativeDay: a kind that matches none of its five named cases ends
    /// here, so a new kind without its own arm would show the full date with the year rather than
    /// throw.
    /// </summary>
    public static readonly Phrase OnDateWithYear = new("on {0:MMMM d yyyy}", "den {0:d. MMMM yyyy}");

    /// <summary>"today", "on Friday", "on March 3"… in the chosen language.</summary>
    public static ShownText RelativeDay(DateTime date, DateTime today) => Model.RelativeDay.KindOf(date, today) switch
    {
        Model.RelativeDayKind.Today => Today,
        Model.RelativeDayKind.Yesterday => Yesterday,
        Model.RelativeDayKind.Tomorrow => Tomorrow,
        Model.RelativeDayKind.Weekday => OnWeekday.With(date),
        Model.RelativeDayKind.Date => OnDate.With(date),
        _ => OnDateWithYear.With(date),
    };

    /// <summary>The relative day of a moment, both it and today taken in the device's time zone.</summary>
    public static ShownText RelativeDay(DateTimeOffset moment, Model.IDeviceTime clock)
    {
        // Checked here because the clock is read twice below; the moment is a struct and can't be
        // null.
        ArgumentNullException.ThrowIfNull(clock);
        // Read once, so that the moment and the present are converted with the same zone and their
        // calendar days can be compared.
        var zone = clock.TimeZone;
        // Both instants become local wall-clock times before they are compared, since the calendar
        // day depends on the zone. In a zone one hour ahead of UTC, a moment at 23:30 UTC is 00:30
        // the next day; if it is now 20:00 UTC, or 21:00 local, that moment falls on tomorrow,
        // though in UTC both share a date. Each conversion uses the offset valid at its own
        // instant, so a change to or from summer time in between is allowed for.
        return RelativeDay(TimeZoneInfo.ConvertTime(moment, zone).DateTime, TimeZoneInfo.ConvertTime(clock.UtcNow, zone).DateTime);
    }

    // ---- the rankings and the winners ----
    public static readonly Phrase DayTab = new("Day", "Dag");
    public static readonly Phrase WeekTab = new("Week", "Uge");
    public static readonly Phrase MonthTab = new("Month", "Måned");
    public static readonly Phrase Statistics = new("Statistics", "Statistik");
    public static readonly Phrase NoGamesPlayedYet = new("No games played yet", "Ingen spil spillet endnu");
    public static readonly Phrase NoPrizeWinnersYet = new("No prizes won yet", "Ingen præmier vundet endnu");
    public static readonly Phrase NoSurgeResultsYet = new("No SURGE results yet", "Ingen SURGE-resultater endnu");
    public static readonly Phrase LatestSurge = new("Latest SURGE", "Seneste SURGE");
    /// <summary>
    /// Capitalised to stand alone as a title. Today holds the lower-case form for use within
    /// sentences, so the two are not interchangeable.
    /// </summary>
    public static readonly Phrase TodayTitle = new("Today", "I dag");
    public static readonly Phrase ThisWeek = new("This week", "Denne uge");
    public static readonly Phrase ThisMonth = new("This month", "Denne måned");
    public static readonly Phrase PointsHead = new("Points", "Point");
    public static readonly Phrase PlayerHead = new("Player", "Spiller");
    /// <summary>
    /// One string heads two columns, the place and the player. The two spaces are part of the text
    /// and set the gap between them.
    /// </summary>
    public static readonly Phrase PlaceAndPlayerHead = new("#  Player", "#  Spiller");
    /// <summary>
    /// GameTypeOf returns this for every game type other than Turbo, so a type added later would be
    /// called classic until it gets a case of its own.
    /// </summary>
    public static readonly Phrase Classic = new("Classic", "Klassisk");
    public static readonly Phrase Turbo = new("Turbo", "Turbo");

    /// <summary>The name of a game type.</summary>
    public static Phrase GameTypeOf(Model.Enums.GameType gameType) => gameType == Model.Enums.GameType.Turbo ? Turbo : Classic;

    /// <summary>A list's subtitle: the League's name and the game type.</summary>
    public static readonly Phrase ListSubtitle = new("{0} \u00B7 {1}", "{0} \u00B7 {1}");

    // The rank line: {0} the game type, {1} the place, {2} the points.
    public static readonly Phrase RankTodayPending = new("{0} today", "{0} i dag");
    /// <summary>
    /// Arguments must come in the order game type, place, points: "Turbo", 4 and 12 give "Turbo
    /// today: #4 · 12 League points". The # sign is in the template, so the place is passed as a
    /// bare number.
    /// </summary>
    public static readonly Phrase RankToday = new("{0} today: #{1} \u00B7 {2} League points", "{0} i dag: #{1} \u00B7 {2} ligapoint");
    /// <summary>
    /// The singular form of RankToday, for exactly one point. The 1 is written out and there is no
    /// {2}, so only the game type and the place are used; the caller has to choose between the two
    /// forms.
    /// </summary>
    public static readonly Phrase RankTodayOnePoint = new("{0} today: #{1} \u00B7 1 League point", "{0} i dag: #{1} \u00B7 1 ligapoint");
    /// <summary>
    /// States outright that nothing has been played, whereas RankTodayPending shows just the game
    /// type and leaves the result open. Use this one only when it is known that there are no games.
    /// </summary>
    public static readonly Phrase NoGamesToday = new("{0} today: no games yet", "{0} i dag: ingen spil endnu");
    /// <summary>
    /// {0} is the time left, already formatted as text or a number with its unit, because the
    /// template adds none. NextSurgeStartsIn is the caption without a placeholder, for a countdown
    /// shown apart from it.
    /// </summary>
    public static readonly Phrase SurgeStartsIn = new("SURGE starts in {0}", "SURGE starter om {0}");
    public static readonly Phrase SurgeEndsIn = new("SURGE ends in {0}", "SURGE slutter om {0}");
    public static readonly Phrase LogInForStatistics = new("Log in to see the statistics.", "Log ind for at se statistikken.");
    public static readonly Phrase NoPrizeToPayOut = new("There is no prize money on your account to pay out yet.",
        "Der er endnu ingen præmiepenge på din konto at udbetale.");
    /// <summary>
    /// {0} is the support address. It stands in the text itself so that a player whose device opens
    /// no mail program can still read it and write by hand.
    /// </summary>
    public static readonly Phrase SupportMailOpened = new("A mail to {0} opens in your mail program. If none opens, write to that address.",
        "En mail til {0} åbnes i dit mailprogram. Åbnes der ingen, så skriv til den adresse.");
    /// <summary>
    /// The heading names the currency, so the figures beneath it can be bare numbers.
    /// </summary>
    public static readonly Phrase PrizeHead = new("Prize (kr.)", "Præmie (kr.)");
    public static readonly Phrase PrizeWinners = new("Prize winners", "Præmievindere");
    public static readonly Phrase Live = new("LIVE", "LIVE");
    /// <summary>
    /// In the eight step labels the angle mark shows the direction: on the left for a step back, on
    /// the right for a step forward. It is part of the text, so a button using them needs no arrow
    /// of its own.
    /// </summary>
    public static readonly Phrase YearBack = new("\u2039 Year", "\u2039 År");
    public static readonly Phrase MonthBack = new("\u2039 Month", "\u2039 Måned");
    public static readonly Phrase WeekBack = new("\u2039 Week", "\u2039 Uge");
    public static readonly Phrase DayBack = new("\u2039 Day", "\u2039 Dag");
    public static readonly Phrase DayOn = new("Day \u203a", "Dag \u203a");
    public static readonly Phrase WeekOn = new("Week \u203a", "Uge \u203a");
    public static readonly Phrase MonthOn = new("Month \u203a", "Måned \u203a");
    public static readonly Phrase YearOn = new("Year \u203a", "År \u203a");
    /// <summary>
    /// {0} must be a date, from which the weekday is taken, and {1} is the text that follows it.
    /// The template is the same in both languages, so any difference in the result comes from the
    /// culture used for the weekday and from what is passed as {1}.
    /// </summary>
    public static readonly Phrase StatisticsDate = new("{0:dddd} {1}", "{0:dddd} {1}");
    /// <summary>
    /// {0} is a day in words and {1} a time used twice, once for the hour and once for the minutes.
    /// The separator stands outside the placeholders, so no culture setting alters it: five past
    /// nine today gives "Last updated today at 09:05" and "Sidst opdateret i dag kl. 09.05".
    /// </summary>
    public static readonly Phrase LastUpdated = new("Last updated {0} at {1:HH}:{1:mm}", "Sidst opdateret {0} kl. {1:HH}.{1:mm}");
    /// <summary>
    /// The statistics counts come in pairs, plural first and then singular, and nothing here picks
    /// between them. The caller must take the singular for exactly 1; zero takes the plural, as in
    /// "0 registered players".
    /// </summary>
    public static readonly Phrase RegisteredPlayers = new("{0} registered players", "{0} registrerede spillere");
    public static readonly Phrase RegisteredPlayer = new("{0} registered player", "{0} registreret spiller");
    /// <summary>
    /// Danish "spil" is the same in singular and plural, so only the English half differs from
    /// GamePlayed. Both fields are still needed for the English reader.
    /// </summary>
    public static readonly Phrase GamesPlayed = new("{0} games played", "{0} spil spillet");
    public static readonly Phrase GamePlayed = new("{0} game played", "{0} spil spillet");
    public static readonly Phrase UsersToday = new("{0} users registered today", "{0} brugere oprettet i dag");
    public static readonly Phrase UserToday = new("{0} user registered today", "{0} bruger oprettet i dag");
    public static readonly Phrase PlayersLastHour = new("{0} active players the last hour", "{0} aktive spillere den seneste time");
    public static readonly Phrase PlayerLastHour = new("{0} active player the last hour", "{0} aktiv spiller den seneste time");
    public static readonly Phrase PlayersReadyForSurge = new("{0} players are ready for next SURGE", "{0} spillere er klar til næste SURGE");
    public static readonly Phrase PlayerReadyForSurge = new("{0} player is ready for next SURGE", "{0} spiller er klar til næste SURGE");

    // ---- the Surge screens and prompts ----
    public static readonly Phrase NoUpcomingSurgeEvents = new("No upcoming SURGE events.", "Ingen kommende SURGE-events.");
    public static readonly Phrase LatestSurgeEnded = new("Latest SURGE event has ended.", "Seneste SURGE-event er slut.");
    /// <summary>
    /// In the English placeholder the first colon ends the index and the second belongs to the time
    /// format, where it stands for the culture's time separator; the Danish pattern uses a literal
    /// dot. {1} is a day in words, placed before the closing full stop, so it should bring no
    /// punctuation: "ends at 20:05 today." and "slutter kl. 20.05 i dag."
    /// </summary>
    public static readonly Phrase CurrentSurgeEndsAt = new("Current SURGE event ends at {0:HH:mm} {1}.", "Det igangværende SURGE-event slutter kl. {0:HH.mm} {1}.");
    public static readonly Phrase NextSurgeStartsAt = new("Next SURGE event starts at {0:HH:mm} {1}.", "Næste SURGE-event starter kl. {0:HH.mm} {1}.");
    public static readonly Phrase SurgeHint = new("A timed tournament: play as many games as you can while it runs. The best scores win the prize pool.",
        "En turnering på tid: spil så mange spil, du kan, mens den kører. De bedste resultater vinder præmiepuljen.");
    public static readonly Phrase PlaySurge = new("Play SURGE", "Spil SURGE");
    /// <summary>
    /// The 10 minutes are written into the text, so the condition under which this prompt is shown
    /// must stay within them. SurgeInTwoMinutes makes a similar promise with two minutes.
    /// </summary>
    public static readonly Phrase SurgeSoon = new("A SURGE starts in under 10 minutes.\nWait for it at the SURGE table?",
        "En SURGE starter om under 10 minutter.\nVil du vente på den ved SURGE-bordet?");
    public static readonly Phrase SurgeRunning = new("A SURGE is being played right now.\nJoin it now?", "En SURGE bliver spillet lige nu.\nVil du være med nu?");
    public static readonly Phrase WaitForSurge = new("Wait for SURGE", "Vent på SURGE");
    public static readonly Phrase JoinSurge = new("Join SURGE", "Deltag i SURGE");
    public static readonly Phrase PlayAnyway = new("Play anyway", "Spil alligevel");
    public static readonly Phrase Practise = new("Practise", "Øv dig");
    public static readonly Phrase GetReadyToWin = new("Get ready to win", "Gør dig klar til at vinde");
    public static readonly Phrase SurgeOver = new("This SURGE is over!", "Denne SURGE er slut!");
    public static readonly Phrase Congratulations = new("Congratulations!", "Tillykke!");
    /// <summary>
    /// Pass the place as a plain number: 3 and 40 give "You finished 3 of 40" and "Du blev nr. 3 af
    /// 40". An English ordinal such as "3rd" would spoil the Danish sentence, which already has
    /// "nr.".
    /// </summary>
    public static readonly Phrase YouFinished = new("You finished {0} of {1}", "Du blev nr. {0} af {1}");
    public static readonly Phrase YourScore = new("Your score", "Dine point");
    public static readonly Phrase FinalStandings = new("Final standings", "Slutstilling");
    public static readonly Phrase BackToLobby = new("Back to the lobby", "Tilbage til lobbyen");
    public static readonly Phrase WaitingForSurge = new("Waiting for SURGE to start...", "Venter på, at SURGE starter...");
    public static readonly Phrase SurgeStarting = new("SURGE is starting...", "SURGE starter...");
    public static readonly Phrase NoUpcomingSurge = new("No upcoming SURGE", "Ingen kommende SURGE");
    public static readonly Phrase WinnerTakesAll = new("The winner takes it all", "Vinderen tager det hele");
    /// <summary>
    /// No currency is written here, unlike in TopPlayersWin and BalanceFigure, so {0} has to bring
    /// its own if one is to be shown.
    /// </summary>
    public static readonly Phrase PrizePool = new("Prize pool: {0}", "Præmiepulje: {0}");
    /// <summary>
    /// {0} is the number of winners and {1} the amount, to which the template adds DKK. The wording
    /// needs two or more winners; WinnerTakesAll covers a single one and has no room for an amount.
    /// </summary>
    public static readonly Phrase TopPlayersWin = new("The top {0} players win (DKK {1})", "De {0} bedste vinder (DKK {1})");
    /// <summary>
    /// The singular of PlayersReady with its 1 written out, so it takes no argument. It is right
    /// only for a count of exactly one; zero belongs to the plural form.
    /// </summary>
    public static readonly Phrase OnePlayerReady = new("1 player is ready", "1 spiller er klar");
    public static readonly Phrase PlayersReady = new("{0} players are ready", "{0} spillere er klar");
    public static readonly Phrase HowSurgeWorks = new("How SURGE works", "Sådan fungerer SURGE");
    public static readonly Phrase SurgeGuide = new(
        "Play as many games as you can until the clock runs out.\nEvery game adds to your score; the best scores share the prize pool.",
        "Spil så mange spil, du kan, til tiden løber ud.\nHvert spil lægges til dine point; de bedste deler præmiepuljen.");
    public static readonly Phrase Lobby = new("Lobby", "Lobby");
    public static readonly Phrase PlaceOf = new("#{0} of {1}", "#{0} af {1}");

    // ---- the account page and its dialogs ----
    public static readonly Phrase Payout = new("Payout", "Udbetaling");
    public static readonly Phrase YourAccount = new("Your account", "Din konto");
    public static readonly Phrase EmailCaption = new("E-mail", "E-mail");
    public static readonly Phrase PhoneNumber = new("Phone number", "Telefonnummer");
    public static readonly Phrase Password = new("Password", "Adgangskode");
    public static readonly Phrase Facebook = new("Facebook", "Facebook");
    public static readonly Phrase Connect = new("Connect", "Forbind");
    public static readonly Phrase Connected = new("Connected", "Forbundet");
    public static readonly Phrase Change = new("Change", "Skift");
    public static readonly Phrase SurgeCardHint = new("Play the timed tournament for the prize pool.", "Spil turneringen på tid om præmiepuljen.");
    public static readonly Phrase FriendsAndHelp = new("Friends and help", "Venner og hjælp");
    public static readonly Phrase InviteFriends = new("Invite friends", "Invitér venner");
    public static readonly Phrase WriteToSupport = new("Write to support", "Skriv til support");
    public static readonly Phrase Save = new("Save", "Gem");
    public static readonly Phrase ChangeUserName = new("Change user name", "Skift brugernavn");
    public static readonly Phrase NewUserName = new("New user name", "Nyt brugernavn");
    public static readonly Phrase AtLeastCharacters = new("At least {0} characters", "Mindst {0} tegn");
    public static readonly Phrase ChangePhoneNumber = new("Change phone number", "Skift telefonnummer");
    public static readonly Phrase CountryCode = new("Country code", "Landekode");
    public static readonly Phrase ChangePassword = new("Change password", "Skift adgangskode");
    public static readonly Phrase CurrentPassword = new("Current password", "Nuværende adgangskode");
    public static readonly Phrase YourPasswordNow = new("Your password now", "Din adgangskode nu");
    public static readonly Phrase NewPassword = new("New password", "Ny adgangskode");
    public static readonly Phrase ConnectWithFacebook = new("Connect with Facebook", "Forbind med Facebook");
    public static readonly Phrase FacebookSignInHint = new("Sign in with Facebook in your browser to show your Facebook picture in the game.",
        "Log ind med Facebook i din browser for at vise dit Facebook-billede i spillet.");
    public static readonly Phrase CopyLink = new("Copy link", "Kopiér link");
    public static readonly Phrase SendByEmail = new("Send by e-mail", "Send som e-mail");
    public static readonly Phrase Send = new("Send", "Send");
    public static readonly Phrase ExtraGamesQuestion = new("Extra games?", "Ekstra spil?");
    public static readonly Phrase MobilePay = new("MobilePay", "MobilePay");
    public static readonly Phrase AmazonGiftCard = new("Amazon gift card", "Amazon-gavekort");
    public static readonly Phrase GiftCardEmail = new("E-mail address for the gift card", "E-mailadresse til gavekortet");
    public static readonly Phrase SendRequest = new("Send request", "Send anmodning");
    public static readonly Phrase PayoutRequested = new("Payout requested", "Udbetaling anmodet");
    public static readonly Phrase SurgeAboutToStart = new("SURGE is about to start", "SURGE starter snart");
    public static readonly Phrase SurgeInTwoMinutes = new("The next SURGE starts in less than two minutes. Get ready at the table!",
        "Næste SURGE starter om mindre end to minutter. Gør dig klar ved bordet!");
    /// <summary>
    /// A caption with its figure on the next line, in bold. The bold is done with markup inside the
    /// text, so the control must interpret rich text or the player will see the raw tags. The same
    /// goes for the other Figure texts, GamesInLeague and ChoosePayout.
    /// </summary>
    public static readonly Phrase BalanceFigure = new("Balance\n<b>DKK {0}</b>", "Saldo\n<b>DKK {0}</b>");
    public static readonly Phrase LoyaltyFigure = new("Loyalty points\n<b>{0}</b>", "Loyalitetspoint\n<b>{0}</b>");
    public static readonly Phrase ExtraGamesFigure = new("Extra games\n<b>{0}</b>", "Ekstra spil\n<b>{0}</b>");

    public static readonly Phrase Version = new("Version {0}", "Version {0}");
    /// <summary>
    /// Ends open, with no placeholder: the remaining time has to be shown next to it. The same goes
    /// for CurrentSurgeEndsIn, while LatestSurgeHasEnded is complete in itself.
    /// </summary>
    public static readonly Phrase NextSurgeStartsIn = new("Next SURGE starts in", "Næste SURGE starter om");
    public static readonly Phrase CurrentSurgeEndsIn = new("Current SURGE ends in", "Den igangværende SURGE slutter om");
    public static readonly Phrase LatestSurgeHasEnded = new("Latest SURGE has ended", "Seneste SURGE er slut");
    /// <summary>
    /// {1} follows {0} directly, in its own colour and with no space, so any separator must come
    /// with the argument: 3 and "+2" give "3+2". An empty {1} leaves just the first figure.
    /// </summary>
    public static readonly Phrase GamesInLeague = new("Games in VUD AVOVUD\n<b>{0}<color=#FECF4F>{1}</color></b>", "Spil i VUD AVOVUD\n<b>{0}<color=#FECF4F>{1}</color></b>");
    public static readonly Phrase NoPhoneNumber = new("No phone number", "Intet telefonnummer");
    public static readonly Phrase NewPasswordTooShort = new("The new password must be at least {0} characters long", "Den nye adgangskode skal have mindst {0} tegn");
    public static readonly Phrase PasswordUpdated = new("Password successfully updated", "Adgangskoden er opdateret");
    public static readonly Phrase CountryCodeTooShort = new("Country code must be at least {0} digits", "Landekoden skal have mindst {0} cifre");
    public static readonly Phrase PhoneNumberTooShort = new("Phone number must be at least {0} digits", "Telefonnummeret skal have mindst {0} cifre");
    public static readonly Phrase PhoneNumberUpdated = new("Phone number successfully updated", "Telefonnummeret er opdateret");
    public static readonly Phrase UserNameUpdated = new("Username successfully updated", "Brugernavnet er opdateret");
    /// <summary>
    /// The words in brackets set this apart from FacebookNotAllowedInfo: here the login result was
    /// refused, there the info result. Keep them different, as the rest of the two messages is
    /// identical.
    /// </summary>
    public static readonly Phrase FacebookNotAllowedLogin = new("Not allowed to connect to Facebook (login result)", "Ikke tilladt at forbinde til Facebook (login)");
    public static readonly Phrase FacebookNotAllowedInfo = new("Not allowed to connect to Facebook (info result)", "Ikke tilladt at forbinde til Facebook (oplysninger)");
    public static readonly Phrase FacebookConnectedMessage = new("Successfully connected to Facebook account", "Forbundet til din Facebook-konto");
    public static readonly Phrase ChoosePayout = new("Choose how you want to get your <b>DKK {0}</b>:", "Vælg, hvordan du vil have dine <b>DKK {0}</b>:");
    /// <summary>
    /// {0} is the brand of the gift card. The English article "an" is fixed, so the name must start
    /// with a vowel sound, as the one in AmazonGiftCard does.
    /// </summary>
    public static readonly Phrase OnlyDanishNumbers = new(
        "Only Danish phone numbers are eligible for payout through MobilePay. Please request an {0} gift card instead.",
        "Kun danske telefonnumre kan få udbetaling med MobilePay. Bed i stedet om et gavekort fra {0}.");
    /// <summary>
    /// Differs from CountryCodeTooShort in its English wording only; the Danish texts are the same.
    /// A change to the Danish should therefore be made in both. PhoneNumberTooShort and
    /// PhoneNumberTooShortNumbers form the same kind of pair.
    /// </summary>
    public static readonly Phrase CountryCodeTooShortNumbers = new("Country code must be at least {0} numbers long", "Landekoden skal have mindst {0} cifre");
    /// <summary>
    /// Here {0} is the exact length required, not a minimum as in the neighbouring texts, so it
    /// suits only a check that also turns down numbers that are too long.
    /// </summary>
    public static readonly Phrase PhoneNumberExactLength = new("Phone number must be {0} numbers long", "Telefonnummeret skal have {0} cifre");
    public static readonly Phrase PhoneNumberTooShortNumbers = new("Phone number must be at least {0} numbers long", "Telefonnummeret skal have mindst {0} cifre");
    /// <summary>
    /// {0} is the address to write to. The 24 hours are a promise written into the text, and
    /// GiftCardRequested repeats it, so a change in how fast payouts are made must be entered in
    /// both, in each language.
    /// </summary>
    public static readonly Phrase MobilePayRequested = new(
        "We got your request for a payout. You should have the money on your account within 24 hours.\n\nDidn\u2019t get your money? Write to us at {0}.",
        "Vi har fået din anmodning om udbetaling. Du har pengene på din konto inden for 24 timer.\n\nHar du ikke fået dine penge? Skriv til os på {0}.");
    public static readonly Phrase GiftCardRequested = new(
        "We got your request for a payout. You should have your Amazon Gift Card within 24 hours.\n\nDidn\u2019t you get it? Write to us at {0}.",
        "Vi har fået din anmodning om udbetaling. Du har dit Amazon-gavekort inden for 24 timer.\n\nHar du ikke fået det? Skriv til os på {0}.");
    public static readonly Phrase LinkCopied = new("The invitation link is copied. Paste it to your friends.", "Invitationslinket er kopieret. Sæt det ind til dine venner.");
    public static readonly Phrase MailProgramOpens = new("Your mail program opens with the invitation.", "Dit mailprogram åbner med invitationen.");

    // ---- the tables ----
    public static readonly Phrase NewGameMomentarily = new("A new game will start momentarily...", "Et nyt spil starter om et øjeblik...");
    public static readonly Phrase TableNoGamesLeft = new("No VUD AVOVUD games left today.\nNew games come at midnight.",
        "Ikke flere VUD AVOVUD-spil i dag.\nNye spil kommer ved midnat.");
    /// <summary>
    /// For the case between playing on freely and TableNoGamesLeft: the day's games are spent, but
    /// at least one extra game remains. It is a question, so it needs a way to say yes and no.
    /// </summary>
    public static readonly Phrase UseExtraGame = new("Today's games are used up. Play on with one of your extra games?",
        "Dagens spil er brugt. Vil du spille videre med et af dine ekstra spil?");
    public static readonly Phrase Play = new("Play", "Spil");
    public static readonly Phrase NoGamesYetToday = new("No games yet today", "Ingen spil endnu i dag");
    /// <summary>
    /// The two languages differ in how they count: Danish "point" is both singular and plural, so
    /// its half equals that of RankWithPoints, while English needs this separate form for exactly
    /// one point.
    /// </summary>
    public static readonly Phrase RankWithPoint = new("#{0} ({1} point)", "#{0} ({1} point)");
    public static readonly Phrase RankWithPoints = new("#{0} ({1} points)", "#{0} ({1} point)");
    public static readonly Phrase YourScoreValue = new("Your score: {0}", "Dine point: {0}");
    public static readonly Phrase LeaderScoreValue = new("Leader score: {0}", "Førerens point: {0}");
    public static readonly Phrase SurgeIsOver = new("The SURGE is over!", "SURGE er slut!");
    public static readonly Phrase WaitingForFinalResults = new("Waiting for the final results...", "Venter på de endelige resultater...");
    public static readonly Phrase Loading = new("Loading...", "Indlæser...");
    public static readonly Phrase Leaders = new("Leaders", "Førende");
    public static readonly Phrase NoSurgeComingUp = new("There is no SURGE coming up right now.", "Der er ingen SURGE på vej lige nu.");
    public static readonly Phrase You = new("You", "Du");
    public static readonly Phrase Scores = new("Scores", "Stilling");
    /// <summary>
    /// Capital forms for use as a mark. GameTypeOf never returns these two; it gives the ordinary
    /// spelling in Classic and Turbo, so code that needs the mark must choose it itself.
    /// </summary>
    public static readonly Phrase ClassicMark = new("CLASSIC", "KLASSISK");
    public static readonly Phrase TurboMark = new("TURBO", "TURBO");
    /// <summary>
    /// This and the next three texts name the feats that PointsText lists with a bonus: four of a
    /// kind +2, two knocked out +2, three knocked out +4 and a clean sheet +3. Keep the terms alike
    /// in both places, so a player can find the bonus in the rules.
    /// </summary>
    public static readonly Phrase FourOfAKind = new("Four of a kind!", "Fire ens!");
    public static readonly Phrase DoubleKnockOut = new("Double knock-out!", "Dobbelt knockout!");
    public static readonly Phrase TripleKnockOut = new("Triple knock-out!", "Tredobbelt knockout!");
    public static readonly Phrase CleanSheet = new("Clean sheet!", "Uden point!");
    /// <summary>
    /// One text for each of the four places, with the place written into the words rather than
    /// passed in. The caller has to map places 1 to 4 onto these fields.
    /// </summary>
    public static readonly Phrase WonTheGame = new("Congrats! You won the game!", "Tillykke! Du vandt spillet!");
    public static readonly Phrase SecondPlace = new("Well done. You got 2nd place", "Godt gået. Du fik 2. pladsen");
    public static readonly Phrase ThirdPlace = new("Sorry, you got 3rd place", "Øv, du fik 3. pladsen");
    public static readonly Phrase FourthPlace = new("Sorry, you only got 4th place", "Øv, du fik kun 4. pladsen");
    public static readonly Phrase SurgeLeaders = new("SURGE leaders", "SURGE-førende");
    public static readonly Phrase NoScoresYet = new("No scores yet", "Ingen point endnu");

    // ---- what went wrong with a server call, as the player reads it ----

    /// <summary>What the player reads for a server's answer or a failed request, from the one table of reasons.</summary>
    public static Phrase ErrorOf(Model.NetworkErrorType error) =>
        new(ErrorPhrases.Message(error, Phrases.EnglishIndex), ErrorPhrases.Message(error, Phrases.DanishIndex));

    // ---- the how-to-play guide ----
    public static readonly Phrase GuideRules = new(
        "Seven cards each. Swap the ones you do not want with the deck.\n" +
        "The leader lays one or more cards of one rank: match it or beat it with as many cards, or give up the round.\n" +
        "With one card left, the last cards are revealed: the highest scores its rank. Over 22 points and you are out.",
        "Syv kort til hver. Byt dem, du ikke vil have, med bunken.\n" +
        "Udspilleren lægger et eller flere kort af samme værdi: match eller slå dem med lige så mange kort, eller giv op i runden.\n" +
        "Med ét kort tilbage vendes de sidste kort: det højeste giver sin værdi i point. Over 22 point, og du er ude.");
    public static readonly Phrase WatchTheGuide = new("Watch the guide", "Se guiden");
    public static readonly Phrase Pause = new("Pause", "Pause");
    /// <summary>
    /// Shares its English word with the field Play, but the Danish differs: "Afspil" is to play a
    /// recording, "Spil" to play a game. Merging the two would give the guide's button the wrong
    /// Danish word.
    /// </summary>
    public static readonly Phrase Resume = new("Play", "Afspil");
    /// <summary>
    /// Replays the guide, not a game, as the Danish "Se igen" (watch again) makes plain. The
    /// English alone could be mistaken for an offer of a new round.
    /// </summary>
    public static readonly Phrase Replay = new("Play again", "Se igen");
    public static readonly Phrase Restart = new("Restart", "Forfra");
    public static readonly Phrase GuideYouScore = new("You: {0}", "Du: {0}");
    public static readonly Phrase GuideLeftScore = new("Left: {0}", "Venstre: {0}");
    /// <summary>
    /// The seat names in these score labels recur in the guide's steps: Top is "Overfor" here and
    /// in GuideBeat and GuideScore, Left is "Venstre" here and in GuideLead. Rename a seat in all
    /// of them, or the player can't tell whose move is described.
    /// </summary>
    public static readonly Phrase GuideTopScore = new("Top: {0}", "Overfor: {0}");
    public static readonly Phrase GuideRightScore = new("Right: {0}", "Højre: {0}");
    public static readonly Phrase GuideDeal = new("Each player is dealt seven cards.", "Hver spiller får syv kort.");
    public static readonly Phrase GuideSwap = new("Swap the cards you do not want: select them and exchange them with the deck.",
        "Byt de kort, du ikke vil have: vælg dem og byt dem med bunken.");
    /// <summary>
    /// From here the steps describe one set example rather than the rules alone: Left leads a 6,
    /// the player lays a 6, Top lays a queen and Right gives up. The cards and seats are written
    /// into the texts, so they must match what the guide shows at each step.
    /// </summary>
    public static readonly Phrase GuideLead = new("The leader lays one or more cards of one rank. Left leads a 6.",
        "Udspilleren lægger et eller flere kort af samme værdi. Venstre spiller en 6'er ud.");
    public static readonly Phrase GuideMatch = new("Match it with the same rank: you lay your 6.", "Match den med samme værdi: du lægger din 6'er.");
    public static readonly Phrase GuideBeat = new("Or beat it with a higher rank: Top lays a queen. Right cannot, and gives up the round.",
        "Eller slå den med en højere værdi: Overfor lægger en dame. Højre kan ikke og giver op i runden.");
    public static readonly Phrase GuideRoundWon = new("The highest card wins the round, and its player leads the next one.",
        "Det højeste kort vinder runden, og den, der lagde det, spiller ud i den næste.");
    public static readonly Phrase GuideRoundsGoOn = new("Rounds go on until every player holds one last card.",
        "Runderne fortsætter, til hver spiller har ét sidste kort.");
    public static readonly Phrase GuideReveal = new("The last cards are revealed.", "De sidste kort vendes.");
    /// <summary>
    /// The 13 belongs to the example, while the limit of 22 is a rule that GuideRules states as
    /// well. "Over" is meant strictly: a player on 22 is still in and one on 23 is out, so Top
    /// could take 13 from a score of 9 and stay, but not from 10.
    /// </summary>
    public static readonly Phrase GuideScore = new("The highest last card scores its rank: Top takes 13 points. Over 22 points and you are out.",
        "Det højeste sidste kort giver sin værdi i point: Overfor får 13 point. Over 22 point, og du er ude.");
    public static readonly Phrase GuideGoodLuck = new("Keep your last card low. Good luck!", "Hold dit sidste kort lavt. Held og lykke!");
}
