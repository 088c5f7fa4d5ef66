namespace Zarvo.Content;

/// <summary>
/// The phrase table of the menus, the account and ranking screens, the guide and the Surge screens: each text in
/// English and in Danish, side by side. Names and places of the game are the same in both ("vud Avovud", "Surge").
/// </summary>
public static class Words
{
    // ---- names of the game and its modes ----
    public static readonly Phrase GameName = new("ZARVO", "ZARVO");
    public static readonly Phrase League = new("vud Avovud", "vud Avovud");
    public static readonly Phrase Surge = new("Surge", "Surge");
    public static readonly Phrase Playground = new("Playground", "Øvebane");

    // ---- the lobby ----
    public static readonly Phrase RankingsTab = new("Rankings", "Ranglister");
    public static readonly Phrase WinnersTab = new("Winners", "Vindere");
    public static readonly Phrase AccountTab = new("Account", "Konto");
    public static readonly Phrase LogOut = new("Log out", "Log ud");
    public static readonly Phrase LogIn = new("Log in", "Log ind");
    public static readonly Phrase Guest = new("Guest", "Gæst");
    public static readonly Phrase LeagueHint = new("Scored games every day against three robots. Your points count on the day's, week's and month's lists.",
        "Spil med point hver dag mod tre robotter. Dine point tæller på dagens, ugens og månedens lister.");
    public static readonly Phrase PlayClassic = new("Play classic", "Spil klassisk");
    public static readonly Phrase PlayTurbo = new("Play turbo", "Spil turbo");
    public static readonly Phrase TurboRulesShort = new("One hand: the lowest total wins.", "Én hånd: den laveste sum vinder.");
    public static readonly Phrase GamesLeft = new("Games left today: {0}   \u2022   Extra games: {1}", "Spil tilbage i dag: {0}   \u2022   Ekstra spil: {1}");
    public static readonly Phrase PlayTab = new("Play", "Spil");
    public static readonly Phrase HowToPlayTab = new("How to play", "Sådan spiller du");
    public static readonly Phrase GameModesTab = new("Game modes", "Spiltyper");
    public static readonly Phrase PointsTab = new("Points", "Point");
    public static readonly Phrase GameModesText = new(
        "vud Avovud: scored games every day, with day, week and month lists.\n" +
        "Surge: a timed tournament with prize money; play as many games as you can while it runs.\n" +
        "Playground: free practice, never scored.",
        "vud Avovud: spil med point hver dag, med lister for dag, uge og måned.\n" +
        "Surge: en turnering på tid med præmiepenge; spil så mange spil, du kan, mens den kører.\n" +
        "Øvebane: fri træning, som aldrig tæller med.");
    public static readonly Phrase PointsText = new(
        "1st place 10 points, 2nd 5, 3rd 2, 4th 0.\nClean sheet +3, four of a kind +2, knocking out two +2, three +4.\n" +
        "Leaving a game early counts as a lost game.",
        "1. plads 10 point, 2. plads 5, 3. plads 2, 4. plads 0.\nUden point +3, fire ens +2, slå to ud +2, tre +4.\n" +
        "Forlader du et spil før tid, tæller det som et tabt spil.");
    public static readonly Phrase NoGamesLeftPrompt = new("No vud Avovud games left today.\nNew games come at midnight; Playground is always open.",
        "Ikke flere vud Avovud-spil i dag.\nNye spil kommer ved midnat; Øvebanen er altid åben.");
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
    public static readonly Phrase UserNameTooShort = new("User name must be at least {0} characters long", "Brugernavnet skal have mindst {0} tegn");
    public static readonly Phrase PasswordTooShort = new("Password must be at least {0} characters long", "Adgangskoden skal have mindst {0} tegn");
    public static readonly Phrase CouldNotConnectToFacebook = new("Could not connect to Facebook", "Kunne ikke forbinde til Facebook");
    public static readonly Phrase NoInternet = new("No internet connection", "Ingen internetforbindelse");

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
    public static readonly Phrase Resume = new("Play", "Afspil");
    public static readonly Phrase Replay = new("Play again", "Se igen");
    public static readonly Phrase Restart = new("Restart", "Forfra");
    public static readonly Phrase GuideYouScore = new("You: {0}", "Du: {0}");
    public static readonly Phrase GuideLeftScore = new("Left: {0}", "Venstre: {0}");
    public static readonly Phrase GuideTopScore = new("Top: {0}", "Overfor: {0}");
    public static readonly Phrase GuideRightScore = new("Right: {0}", "Højre: {0}");
    public static readonly Phrase GuideDeal = new("Each player is dealt seven cards.", "Hver spiller får syv kort.");
    public static readonly Phrase GuideSwap = new("Swap the cards you do not want: select them and exchange them with the deck.",
        "Byt de kort, du ikke vil have: vælg dem og byt dem med bunken.");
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
    public static readonly Phrase GuideScore = new("The highest last card scores its rank: Top takes 13 points. Over 22 points and you are out.",
        "Det højeste sidste kort giver sin værdi i point: Overfor får 13 point. Over 22 point, og du er ude.");
    public static readonly Phrase GuideGoodLuck = new("Keep your last card low. Good luck!", "Hold dit sidste kort lavt. Held og lykke!");
}
