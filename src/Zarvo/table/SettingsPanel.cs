/*
 * Builds the settings panel in code and keeps the choices made there. Build lays out the controls,
 * adds a SettingsView, hands it the labels and the optional table, and only then connects the
 * buttons to it. Each toggle changes the store or the window and then calls Apply, which reads the
 * values back and refreshes the captions and the table. Tempo and volume are left to the
 * components on their own sliders. The animator's "open" flag is the one state that the settings
 * button and the close button share.
 */
using System.Numerics;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Content;
using Zarvo.Rules;

namespace Zarvo.Table;

/// <summary>Keys of the player's own settings, beside the tempo and volume the game keeps.</summary>
public static class SettingsKeys
{
    public const string FourColourSuits = "FourColourSuits";
    /// <summary>
    /// Holds an index into Phrases.All, so reordering that list would make saved choices point to
    /// another language.
    /// </summary>
    public const string Language = "Language";
}

/// <summary>The settings panel: game tempo, volume, four-colour suits and the language of the announcements.</summary>
public static class SettingsPanel
{
    /// <summary>The panel and its button; the button sits right of the lobby button on a table, in the corner elsewhere.</summary>
    public static Node Build(Node root, GameHost host, GameViewController? table)
    {
        // The click action is empty here because the animator it has to switch does not exist yet;
        // the real handler is added at the end of the method. The x position is 350 with a table
        // and 130 without one.
        var toggleButton = Ui.Button("SettingsButton", root, "Settings", new Vector2(200, 64), Palette.ButtonGrey, () => { },
            anchor: new(0, 1), position: new(table != null ? 350 : 130, -56), fontSize: 28);

        var shade = Ui.Node("SettingsPanel", root, Vector2.Zero);
        shade.FillParent = true;
        shade.Add<OpacityGroup>();
        var animator = shade.Add<Animator>();
        var dim = Ui.Panel("Shade", shade, Vector2.Zero, Color.Black.WithAlpha(0.45f));
        dim.Node.FillParent = true;
        // Makes the dimmer that fills the parent a pointer target, so presses beside the frame
        // land on it and not on what lies beneath.
        dim.RaycastTarget = true;
        var frame = Ui.Panel("Frame", shade, new Vector2(760, 600), Palette.PanelDark, radius: 28, outline: Palette.Gold, outlineWidth: 3).Node;
        Ui.Label("Title", frame, "Settings", 44, new Vector2(600, 60), Palette.Gold, bold: true, position: new(0, 245));

        Ui.Label("TempoLabel", frame, "Game tempo", 30, new Vector2(300, 44), Palette.Text, position: new(-200, 160), align: HorizontalAlign.Left);
        var tempoValue = Ui.Label("TempoValue", frame, "", 30, new Vector2(120, 44), Palette.Gold, bold: true, position: new(280, 160), align: HorizontalAlign.Right);
        var tempo = Ui.Slider("TempoSlider", frame, new Vector2(600, 22), Delays.minGameTempo, Delays.maxGameTempo, 0.25f, Delays.defaultGameTempo,
            position: new(0, 110));
        tempo.Node.Add<GameTempoSlider>().valueLabel = tempoValue;
        Ui.Label("TempoHint", frame, "Slow gives time to read every round; fast suits experienced players. From the next match.", 22,
            new Vector2(640, 40), Palette.TextDim, position: new(0, 66)).WordWrap = true;

        Ui.Label("VolumeLabel", frame, "Volume", 30, new Vector2(300, 44), Palette.Text, position: new(-200, 10), align: HorizontalAlign.Left);
        var muted = Ui.Label("NoAudioIcon", frame, "muted", 26, new Vector2(120, 40), Palette.Danger, bold: true, position: new(280, 10), align: HorizontalAlign.Right);
        var volume = Ui.Slider("VolumeSlider", frame, new Vector2(600, 22), 0, 1, 0, 0.8f, position: new(0, -40));
        volume.Node.Add<AudioVolumeController>().noAudioIcon = muted.Node;

        // These three buttons start with empty captions and actions: SettingsView.Apply writes the
        // captions, and the handlers are attached once the view exists.
        var fourColour = Ui.Button("FourColourToggle", frame, "", new Vector2(290, 70), Palette.ButtonGrey, () => { }, position: new(-155, -120), fontSize: 24);
        var fullScreen = Ui.Button("FullScreenToggle", frame, "", new Vector2(290, 70), Palette.ButtonGrey, () => { }, position: new(155, -120), fontSize: 24);
        var language = Ui.Button("LanguageToggle", frame, "", new Vector2(600, 70), Palette.ButtonGrey, () => { }, position: new(0, -200), fontSize: 28);
        Ui.Label("Keys", frame, "F11 full screen \u00B7 1\u20137 pick cards \u00B7 Space play \u00B7 Esc leave", 22, new Vector2(680, 36), Palette.TextDim,
            position: new(0, -262));

        // Closing has nothing to save, since each toggle below has already stored its change when
        // pressed.
        var close = Ui.Button("CloseButton", frame, "\u00D7", new Vector2(64, 64), Palette.ButtonGrey, () => animator.SetBool("open", false),
            position: new(330, 250), fontSize: 30);
        _ = close;
        shade.Add<PromptLook>();
        // The view's labels are null until filled in here, and its Start writes to them, so they
        // must be assigned before Start runs.
        var settings = shade.Add<SettingsView>();
        settings.table = table;
        // Relies on each button having a child named "Label" that carries a TextLabel; renaming
        // that child breaks the panel while it is being built.
        settings.fourColourLabel = fourColour.Node.Find("Label")!.Require<TextLabel>();
        settings.languageLabel = language.Node.Find("Label")!.Require<TextLabel>();
        settings.fullScreenLabel = fullScreen.Node.Find("Label")!.Require<TextLabel>();
        fourColour.Clicked += settings.ToggleFourColour;
        fullScreen.Clicked += settings.ToggleFullScreen;
        language.Clicked += settings.ToggleLanguage;
        // Reads the flag and inverts it, so the same button both opens and closes the panel.
        toggleButton.Clicked += () => animator.SetBool("open", !animator.GetBool("open"));
        return shade;
    }
}

/// <summary>The settings that apply at once: four-colour suits and the announcement language, kept in the store.</summary>
public sealed class SettingsView : Component
{
    /// <summary>
    /// Null when the panel is built without a table; Apply then updates the captions only.
    /// </summary>
    public GameViewController? table;
    public TextLabel fourColourLabel = null!;
    public TextLabel languageLabel = null!;
    public TextLabel fullScreenLabel = null!;

    /// <summary>
    /// Brings the captions and the table in line with the stored values before any button is
    /// pressed.
    /// </summary>
    protected override void Start()
    {
        Apply();
    }

    /// <summary>
    /// Zero means off and any other number means on, so a stored 1 becomes 0 and a stored 0 becomes
    /// 1.
    /// </summary>
    public void ToggleFourColour()
    {
        Host.Store.SetInt(SettingsKeys.FourColourSuits, Host.Store.GetInt(SettingsKeys.FourColourSuits) == 0 ? 1 : 0);
        Host.Store.Save();
        Apply();
    }

    /// <summary>Full screen is the window's own setting, remembered by the window.</summary>
    public void ToggleFullScreen()
    {
        Host.Window.FullScreen = !Host.Window.FullScreen;
        Apply();
    }

    /// <summary>
    /// Compares the raw stored number: English turns to Danish, and any other value turns to
    /// English.
    /// </summary>
    public void ToggleLanguage()
    {
        Host.Store.SetInt(SettingsKeys.Language, Host.Store.GetInt(SettingsKeys.Language) == Phrases.english ? Phrases.danish : Phrases.english);
        Host.Store.Save();
        Apply();
    }

    private void Apply()
    {
        var fourColour = Host.Store.GetInt(SettingsKeys.FourColourSuits) != 0;
        // Keeps a stored number outside the list from failing as an index below: with two
        // languages, 7 becomes 1 and -3 becomes 0.
        var language = Math.Clamp(Host.Store.GetInt(SettingsKeys.Language), 0, Phrases.All.Length - 1);
        fourColourLabel.Text = "Four-colour suits: " + (fourColour ? "on" : "off");
        fullScreenLabel.Text = "Full screen: " + (Host.Window.FullScreen ? "on" : "off");
        languageLabel.Text = "Announcements: " + Phrases.All[language].languageName;
        // From here on the values go to the running table, so a change takes effect without
        // building the table again.
        if (table == null) return;
        table.fourColourSuits = fourColour;
        table.infoTextLine.languageId = language;
    }
}
