using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Screens.Account;

/// <summary>
/// The menu scene's controller: on entry it either returns straight to the lobby after an orderly game or
/// shows the title screen and logs the stored user in again; it switches the lobby's tabs, logs out and opens
/// the store page for an update. The title screen's error prompt fades in and out over a second.
/// </summary>
public sealed class Menus : Component
{
    public const string SceneName = "Menus";
    public const string ObjectName = "Menus";

    // The screens animation's parameters.
    public const string ProceedFromTitleScreen = "proceedFromTitleScreen";
    public const string ToLobby = "toLobby";
    public const string ShowIntroScreen = "showIntroScreen";
    public const string LobbyFadeInState = "MenuScreens_lobbyFadeIn";

    /// <summary>Below this width-to-height ratio the tab row leaves more room at the top.</summary>
    public const float NarrowScreenRatio = 1.34f;
    public static readonly Vector2 TabRowLowerOffset = new(0, 40);
    public static readonly Vector2 TabRowUpperOffsetNarrow = new(0, -460);
    public static readonly Vector2 TabRowUpperOffsetWide = new(0, -180);
    /// <summary>An inactive tab's picture: white with every channel times this.</summary>
    public const float InactiveTabTint = 0.25f;

    public Animator ScreensAnimator = null!;
    public Node TitleScreenSpinner = null!;
    public OpacityGroup TitleScreenErrorPrompt = null!;
    public Node ButtonsParent = null!;
    public Node RightPanel = null!;
    public Node? ExtraGamesTextObject, SurgeCountdownObject;
    public bool ShowErrorPrompt;
    public float ErrorPromptTimer;

    /// <summary>The store page an outdated app sends the player to (a setting).</summary>
    public string StorePageAddress { get => field ??= Host.Features.Get<MenuSettings>().StorePageAddress; set; }

    /// <summary>The tab row's offsets from its parent's lower and upper edges, as last laid out.</summary>
    public Vector2 OffsetMin, OffsetMax;

    private float laidOutRatio = -1;

    // The server client of the menu scene's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    protected override void OnCreated() => Host.SocialNetwork.ActivateOrInit();

    protected override void OnAppPause(bool paused)
    {
        if (!paused) Host.SocialNetwork.ActivateOrInit();
    }

    // Laid out as soon as it exists, so a tap in the scene's first frame lands where the player sees the tab.
    protected override void OnEnabled()
    {
        Host.Scenes.SceneLoaded += OnLevelFinishedLoading;
        LayOutTabRow();
    }

    protected override void OnDisabled() => Host.Scenes.SceneLoaded -= OnLevelFinishedLoading;

    protected override void Start() => TitleScreenErrorPrompt.Alpha = ErrorPromptTimer = 0;

    protected override void Update()
    {
        if (ShowErrorPrompt && ErrorPromptTimer <= 1)
            ErrorPromptTimer += Host.DeltaTime;
        else if (!ShowErrorPrompt && ErrorPromptTimer >= 0)
            ErrorPromptTimer -= Host.DeltaTime;
        TitleScreenErrorPrompt.Alpha = Math.Clamp(ErrorPromptTimer, 0f, 1f);
        // A prompt on its way out takes no taps.
        TitleScreenErrorPrompt.Interactable = TitleScreenErrorPrompt.BlocksInput = ShowErrorPrompt;
    }

    // A desktop window can change shape while the lobby shows; the rule is the same at any moment.
    protected override void LateUpdate()
    {
        if (Ratio() != laidOutRatio) LayOutTabRow();
    }

    private float Ratio() => Host.CanvasSize.X / Host.CanvasSize.Y;

    /// <summary>Stretches the tab row up its parent: 40 above the lower edge, and 460 (narrow screens) or 180 below the upper one.</summary>
    public void LayOutTabRow()
    {
        laidOutRatio = Ratio();
        OffsetMin = TabRowLowerOffset;
        OffsetMax = laidOutRatio < NarrowScreenRatio ? TabRowUpperOffsetNarrow : TabRowUpperOffsetWide;
        var parentHeight = ButtonsParent.Parent?.Size.Y ?? Host.CanvasSize.Y;
        ButtonsParent.Anchor = ButtonsParent.Anchor with { Y = 0 };
        ButtonsParent.Pivot = ButtonsParent.Pivot with { Y = 0 };
        ButtonsParent.Position = ButtonsParent.Position with { Y = OffsetMin.Y };
        ButtonsParent.Size = ButtonsParent.Size with { Y = parentHeight - OffsetMin.Y + OffsetMax.Y };
        Get<LobbyLayout>()?.Arrange(laidOutRatio < NarrowScreenRatio);
    }

    private void OnLevelFinishedLoading(int sceneIndex)
    {
        if (Host.Scenes.ActiveName != SceneName) return;
        var store = Host.Store;
        if (store.HasKey(StoreKeys.ComingFromGameScene) && store.GetInt(StoreKeys.ComingFromGameScene) > 0
            && store.HasKey(StoreKeys.KilledDuringGame) && store.GetInt(StoreKeys.KilledDuringGame) == 0)
        {
            // Back from a table: the lobby comes out of the background the table sank into, with no title between.
            var curtain = SceneCurtain.Of(Host);
            curtain?.CoverNow();
            Get<MenuScreensLook>()?.ShowLobbyAtOnce();
            ScreensAnimator.SetBool(ShowIntroScreen, false);
            ScreensAnimator.SetBool(ToLobby, true);
            ScreensAnimator.Play(LobbyFadeInState);
            curtain?.Open();
            SelectLobbyMenu(Session.UserManager.HasLoggedInUser() ? 0 : GuestLobbyTab);
            Session.Device.SetComingFromGameScene(false);
            return;
        }
        AttemptLogin();
    }

    /// <summary>Logs the stored user in again, or sends the title screen on to the login screen when there is none.</summary>
    public void AttemptLogin()
    {
        TitleScreenErrorPrompt.Node.SetActive(false);
        ShowErrorPrompt = false;
        if (!Session.UserManager.HasLoggedInUser())
        {
            ScreensAnimator.SetBool(ToLobby, false);
            ScreensAnimator.SetBool(ProceedFromTitleScreen, true);
            SelectLobbyMenu(0);
            return;
        }
        TitleScreenSpinner.SetActive(true);
        // The game server on this machine may still be starting: the spinner turns until it answers.
        if (Host.Services.ServerStarting?.Invoke() == true) StartRoutine(RefreshUserOnceTheServerAnswers());
        else RefreshUser();
    }

    private IEnumerator<Wait> RefreshUserOnceTheServerAnswers()
    {
        yield return Wait.Until(() => Host.Services.ServerStarting?.Invoke() != true);
        RefreshUser();
    }

    private void RefreshUser()
    {
        Session.UserApi.Update((user, error) =>
        {
            if (IsDestroyed) return;
            if (user != null)
            {
                ScreensAnimator.SetBool(ProceedFromTitleScreen, true);
                ScreensAnimator.SetBool(ToLobby, true);
                SelectLobbyMenu(0);
                ReportDeviceLanguage(user);
                TitleScreenSpinner.SetActive(false);
                return;
            }
            var message = TitleScreenErrorPrompt.Node.Find("Frame/Text")?.Get<TextLabel>();
            message?.Say(Words.ErrorOf(error));
            TitleScreenErrorPrompt.Node.SetActive(true);
            ShowErrorPrompt = true;
            TitleScreenSpinner.SetActive(false);
        });
    }

    // The server learns the device's language once per change; it is stored once the report is accepted.
    private void ReportDeviceLanguage(Model.User user)
    {
        var session = Session;
        if (Host.Store.GetString(StoreKeys.DeviceLanguage) == session.Device.SystemLanguage()) return;
        session.UserApi.ChangeProfileData(user.Username, user.PhoneNumber, user.CountryCode, (ok, _) =>
        {
            if (ok) session.Device.SaveDeviceLanguage();
        });
    }

    public void SelectLobbyMenu(int menuIndex)
    {
        for (var i = 0; i < RightPanel.Children.Count; i++)
            SetMenuAndButtonActive(i, i == menuIndex);
    }

    public void SetMenuAndButtonActive(int menuIndex, bool setActive)
    {
        RightPanel.Children[menuIndex].SetActive(setActive);
        if (menuIndex >= ButtonsParent.Children.Count) return;
        var button = ButtonsParent.Children[menuIndex];
        if (button.Get<LobbyTabButton>() is { } tab) tab.SetSelected(setActive);
    }

    /// <summary>Shows the extra-games label (true) or the Surge countdown (false) in the lobby.</summary>
    public void DisplayExtraGames(bool displayExtraGames)
    {
        ExtraGamesTextObject?.SetActive(displayExtraGames);
        SurgeCountdownObject?.SetActive(!displayExtraGames);
    }

    /// <summary>
    /// Ends the login and shows the login screen; for a guest it only shows the login screen. The lobby may have
    /// been entered straight from a table, past the title screen, so the way to the login screen is opened here.
    /// </summary>
    public void Logout()
    {
        if (Session.UserManager.HasLoggedInUser()) Log("Logged out");
        Session.UserManager.LogOut();
        ScreensAnimator.SetBool(ToLobby, false);
        ScreensAnimator.SetBool(ProceedFromTitleScreen, true);
    }

    /// <summary>The lobby on the Playground tab without an account: practice is never scored, so it needs no login.</summary>
    public void EnterAsGuest()
    {
        ScreensAnimator.SetBool(ToLobby, true);
        SelectLobbyMenu(GuestLobbyTab);
    }

    /// <summary>The tab a player without an account sees: the Playground.</summary>
    public const int GuestLobbyTab = 2;

    /// <summary>Opens the app's store page in the system browser, so that the player can update.</summary>
    public void OpenStoreToUpdate() => Host.UrlOpener.Open(StorePageAddress);
}

/// <summary>
/// A lobby tab button: its picture is its own colour at full strength with a gradient while its page shows,
/// and a quarter of it (every channel, alpha too) without the gradient otherwise.
/// </summary>
public sealed class LobbyTabButton : Component
{
    public Panel Picture = null!;
    public Color Color = Color.White;
    public TextLabel? Label;
    public bool IsSelected;

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        var tint = selected ? Color.White : new Color(Menus.InactiveTabTint, Menus.InactiveTabTint, Menus.InactiveTabTint, Menus.InactiveTabTint);
        Picture.Color = Color * tint;
        Picture.Gradient = selected ? GradientDirection.Vertical : GradientDirection.None;
        if (Label != null) Label.Color = selected ? Content.Palette.Text : Content.Palette.TextDim;
    }
}

/// <summary>Settings of the menu scene that live outside the code.</summary>
public sealed class MenuSettings
{
    /// <summary>Where the app is updated.</summary>
    public string StorePageAddress { get; set; } = "https://zarvo.example/download";
}
