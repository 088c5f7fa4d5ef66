using System.Numerics;
using Managers.API;
using Zarvo.Device;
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
    public const string sceneName = "Menus";
    public const string objectName = "Menus";

    // The screens animation's parameters.
    public const string proceedFromTitleScreen = "proceedFromTitleScreen";
    public const string toLobby = "toLobby";
    public const string showIntroScreen = "showIntroScreen";
    public const string lobbyFadeInState = "MenuScreens_lobbyFadeIn";

    /// <summary>Below this width-to-height ratio the tab row leaves more room at the top.</summary>
    public const float narrowScreenRatio = 1.34f;
    public static readonly Vector2 tabRowLowerOffset = new(0, 40);
    public static readonly Vector2 tabRowUpperOffsetNarrow = new(0, -460);
    public static readonly Vector2 tabRowUpperOffsetWide = new(0, -180);
    /// <summary>An inactive tab's picture: white with every channel times this.</summary>
    public const float inactiveTabTint = 0.25f;

    public Animator screensAnimator = null!;
    public Node titleScreenSpinner = null!;
    public OpacityGroup titleScreenErrorPrompt = null!;
    public Node buttonsParent = null!;
    public Node rightPanel = null!;
    public Node? extraGamesTextObject, rushCountdownObject;
    public bool showErrorPrompt;
    public float errorPromptTimer;

    /// <summary>The store page an outdated app sends the player to (a setting).</summary>
    public string storePageAddress = MenuSettings.Current.storePageAddress;

    /// <summary>The tab row's offsets from its parent's lower and upper edges, as last laid out.</summary>
    public Vector2 offsetMin, offsetMax;

    private float laidOutRatio = -1;

    // Laid out as soon as it exists, so a tap in the scene's first frame lands where the player sees the tab.
    protected override void OnEnabled()
    {
        Host.Scenes.SceneLoaded += OnLevelFinishedLoading;
        LayOutTabRow();
    }

    protected override void OnDisabled() => Host.Scenes.SceneLoaded -= OnLevelFinishedLoading;

    protected override void Start() => titleScreenErrorPrompt.Alpha = errorPromptTimer = 0;

    protected override void Update()
    {
        if (showErrorPrompt && errorPromptTimer <= 1)
            errorPromptTimer += Host.DeltaTime;
        else if (!showErrorPrompt && errorPromptTimer >= 0)
            errorPromptTimer -= Host.DeltaTime;
        titleScreenErrorPrompt.Alpha = Math.Clamp(errorPromptTimer, 0f, 1f);
        // A prompt on its way out takes no taps.
        titleScreenErrorPrompt.Interactable = titleScreenErrorPrompt.BlocksInput = showErrorPrompt;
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
        offsetMin = tabRowLowerOffset;
        offsetMax = laidOutRatio < narrowScreenRatio ? tabRowUpperOffsetNarrow : tabRowUpperOffsetWide;
        var parentHeight = buttonsParent.Parent?.Size.Y ?? Host.CanvasSize.Y;
        buttonsParent.Anchor = buttonsParent.Anchor with { Y = 0 };
        buttonsParent.Pivot = buttonsParent.Pivot with { Y = 0 };
        buttonsParent.Position = buttonsParent.Position with { Y = offsetMin.Y };
        buttonsParent.Size = buttonsParent.Size with { Y = parentHeight - offsetMin.Y + offsetMax.Y };
        Get<LobbyLayout>()?.Arrange(laidOutRatio < narrowScreenRatio);
    }

    private void OnLevelFinishedLoading(int sceneIndex)
    {
        if (Host.Scenes.ActiveName != sceneName) return;
        var store = Host.Store;
        if (store.HasKey(StoreKeys.ComingFromGameScene) && store.GetInt(StoreKeys.ComingFromGameScene) > 0
            && store.HasKey(StoreKeys.KilledDuringGame) && store.GetInt(StoreKeys.KilledDuringGame) == 0)
        {
            screensAnimator.SetBool(showIntroScreen, false);
            screensAnimator.SetBool(toLobby, true);
            screensAnimator.Play(lobbyFadeInState);
            SelectLobbyMenu(UserManager.HasLoggedInUser() ? 0 : guestLobbyTab);
            LocalStoreManager.SetComingFromGameScene(false);
            return;
        }
        AttemptLogin();
    }

    /// <summary>Logs the stored user in again, or sends the title screen on to the login screen when there is none.</summary>
    public void AttemptLogin()
    {
        titleScreenErrorPrompt.Node.SetActive(false);
        showErrorPrompt = false;
        if (!UserManager.HasLoggedInUser())
        {
            screensAnimator.SetBool(toLobby, false);
            screensAnimator.SetBool(proceedFromTitleScreen, true);
            SelectLobbyMenu(0);
            return;
        }
        titleScreenSpinner.SetActive(true);
        UserApi.Update((user, error) =>
        {
            if (IsDestroyed) return;
            if (user != null)
            {
                screensAnimator.SetBool(proceedFromTitleScreen, true);
                screensAnimator.SetBool(toLobby, true);
                SelectLobbyMenu(0);
                ReportDeviceLanguage(user);
                titleScreenSpinner.SetActive(false);
                return;
            }
            var message = titleScreenErrorPrompt.Node.Find("Frame/Text")?.Get<TextLabel>();
            if (message != null) message.Text = Api.ErrorMessage(error);
            titleScreenErrorPrompt.Node.SetActive(true);
            showErrorPrompt = true;
            titleScreenSpinner.SetActive(false);
        });
    }

    // The server learns the device's language once per change; it is stored once the report is accepted.
    private void ReportDeviceLanguage(Model.User user)
    {
        if (Host.Store.GetString(StoreKeys.DeviceLanguage) == LocalStoreManager.SystemLanguage()) return;
        UserApi.ChangeProfileData(user.username, user.phoneNumber, user.countryCode, (ok, _) =>
        {
            if (ok) LocalStoreManager.SaveDeviceLanguage();
        });
    }

    public void SelectLobbyMenu(int menuIndex)
    {
        for (var i = 0; i < rightPanel.Children.Count; i++)
            SetMenuAndButtonActive(i, i == menuIndex);
    }

    public void SetMenuAndButtonActive(int menuIndex, bool setActive)
    {
        rightPanel.Children[menuIndex].SetActive(setActive);
        if (menuIndex >= buttonsParent.Children.Count) return;
        var button = buttonsParent.Children[menuIndex];
        if (button.Get<LobbyTabButton>() is { } tab) tab.SetSelected(setActive);
    }

    /// <summary>Shows the extra-games label (true) or the Surge countdown (false) in the lobby.</summary>
    public void DisplayExtraGames(bool displayExtraGames)
    {
        extraGamesTextObject?.SetActive(displayExtraGames);
        rushCountdownObject?.SetActive(!displayExtraGames);
    }

    public void Logout()
    {
        UserManager.LogOut();
        screensAnimator.SetBool(toLobby, false);
    }

    /// <summary>The lobby on the Playground tab without an account: practice is never scored, so it needs no login.</summary>
    public void EnterAsGuest()
    {
        screensAnimator.SetBool(toLobby, true);
        SelectLobbyMenu(guestLobbyTab);
    }

    /// <summary>The tab a player without an account sees: the Playground.</summary>
    public const int guestLobbyTab = 2;

    /// <summary>Opens the app's store page in the system browser, so that the player can update.</summary>
    public void OpenStoreToUpdate() => Host.UrlOpener.Open(storePageAddress);
}

/// <summary>
/// A lobby tab button: its picture is its own colour at full strength with a gradient while its page shows,
/// and a quarter of it (every channel, alpha too) without the gradient otherwise.
/// </summary>
public sealed class LobbyTabButton : Component
{
    public Panel picture = null!;
    public Color color = Color.White;
    public TextLabel? label;
    public bool isSelected;

    public void SetSelected(bool selected)
    {
        isSelected = selected;
        var tint = selected ? Color.White : new Color(Menus.inactiveTabTint, Menus.inactiveTabTint, Menus.inactiveTabTint, Menus.inactiveTabTint);
        picture.Color = color * tint;
        picture.Gradient = selected ? GradientDirection.Vertical : GradientDirection.None;
        if (label != null) label.Color = selected ? Content.Palette.Text : Content.Palette.TextDim;
    }
}

/// <summary>Settings of the menu scene that live outside the code.</summary>
public sealed class MenuSettings
{
    /// <summary>The settings the menu scene reads when it is built.</summary>
    public static MenuSettings Current { get; set; } = new();

    /// <summary>Where the app is updated.</summary>
    public string storePageAddress { get; set; } = "https://zarvo.example/download";
}
