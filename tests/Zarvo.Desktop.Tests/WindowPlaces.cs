namespace Zarvo.Desktop.Tests;

/// <summary>Places on the 1280 × 720 window, from its screenshots: the registration form, its button and the League tab.</summary>
internal static class WindowPlaces
{
    public const string EmailField = "640,205";
    public const string UserNameField = "640,293";
    public const string PasswordField = "590,381";
    public const string TermsToggle = "444,462";
    public const string CreateAccount = "640,548";
    public const string LeagueTab = "136,163";
}
