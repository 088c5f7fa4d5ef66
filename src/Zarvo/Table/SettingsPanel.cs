/*
 * Builds the settings dialog as a tree of nodes and keeps its switches in step with the store and
 * the window. SettingsPanel.Build lays out the rows, hands the widgets to a SettingsView and then
 * connects the clicks. Each toggle changes one setting and calls Apply, which reads the settings
 * back, repaints the switches and passes suits and language on to the table if there is one. The
 * tempo and volume sliders carry their own components, and the view only prints the volume as
 * text.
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
    /// <summary>
    /// Kept as an integer: 0 is off and any other value counts as on.
    /// </summary>
    public const string FourColourSuits = "FourColourSuits";
    public const string Language = ChosenLanguage.StoreKey;
}

/// <summary>
/// The settings panel: game tempo, volume, four-colour suits, full screen and the language, in aligned rows
/// (labels on the left, values and switches on the right). It is a dialog of the modal layer: it dims the
/// screen behind it, takes all input while open and closes on Escape or its close button.
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// Rows are placed by their offset from the frame's centre, so y runs from 350 down to -350.
    /// The lowest text, centred at -322 and 34 high, ends at -339, so another row needs a taller
    /// frame or tighter spacing.
    /// </summary>
    private static readonly Vector2 FrameSize = new(860, 700);
    // Rows run between these x positions inside the frame.
    private const float RowLeft = -380, RowRight = 380;
    private const float LabelSize = 30;
    private const float SwitchWidth = 200;

    /// <summary>
    /// The panel and its button. The button sits right of the lobby button on a table, at the given place
    /// elsewhere (the lobby puts it in its header).
    /// </summary>
    public static SettingsView Build(Node root, GameHost host, GameViewController? table, Vector2? buttonAnchor = null, Vector2? buttonPosition = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The click action is empty here because the view it should open does not exist yet; the
        // real handler is attached at the end of Build. The same goes for the close button and the
        // row switches.
        var toggleButton = Ui.Button("SettingsButton", root, "", TableScene.TopButtonSize, Palette.ButtonGrey, () => { },
            anchor: buttonAnchor ?? new(0, 1), position: buttonPosition ?? TableScene.TopButtonPosition(1), fontSize: 28);
        TranslatedLabel.On(toggleButton, t => t.Settings);

        var holder = Ui.Node("SettingsPanel", root, Vector2.Zero);
        holder.FillParent = true;
        holder.Add<OpacityGroup>();
        holder.Add<Animator>();
        var frame = Ui.Panel("Frame", holder, FrameSize, Palette.PanelDark.WithAlpha(1f), radius: 28, outline: Palette.Gold, outlineWidth: 3).Node;
        TranslatedLabel.On(Ui.Label("Title", frame, "", 46, new Vector2(600, 64), Palette.Gold, bold: true, position: new(0, 295)), t => t.Settings);
        Ui.Button("CloseButton", frame, "\u00D7", new Vector2(64, 64), Palette.ButtonGrey, () => { }, position: new(RowRight - 12, 295), fontSize: 34);
        Divider(frame, 250);

        RowLabel(frame, "TempoLabel", 200, t => t.GameTempo);
        var tempoValue = RowValue(frame, "TempoValue", 200, Palette.Gold);
        var tempo = Ui.Slider("TempoSlider", frame, new Vector2(RowRight - RowLeft, 22), Delays.MinGameTempo, Delays.MaxGameTempo, 0.25f,
            Delays.DefaultGameTempo, position: new(0, 150));
        tempo.Node.Add<GameTempoSlider>().ValueLabel = tempoValue;
        var hint = Ui.Label("TempoHint", frame, "", 22, new Vector2(RowRight - RowLeft, 34), Palette.TextDim, position: new(0, 104),
            align: HorizontalAlign.Left);
        TranslatedLabel.On(hint, t => t.TempoHint);

        RowLabel(frame, "VolumeLabel", 40, t => t.Volume);
        var volumeValue = RowValue(frame, "VolumeValue", 40, Palette.Gold);
        // Sits in the same place as the percentage. ShowVolume blanks the percentage at zero,
        // which leaves the spot free for this text.
        var muted = RowValue(frame, "NoAudioIcon", 40, Palette.Danger);
        TranslatedLabel.On(muted, t => t.Muted);
        var volume = Ui.Slider("VolumeSlider", frame, new Vector2(RowRight - RowLeft, 22), 0, 1, 0.05f, 0.8f, position: new(0, -10));
        volume.Node.Add<AudioVolumeController>().NoAudioIcon = muted.Node;
        Divider(frame, -58);

        RowLabel(frame, "FourColourLabel", -108, t => t.FourColourSuits);
        var fourColour = RowSwitch(frame, "FourColourToggle", -108);
        RowLabel(frame, "FullScreenLabel", -186, t => t.FullScreen);
        var fullScreen = RowSwitch(frame, "FullScreenToggle", -186);
        RowLabel(frame, "LanguageLabel", -264, t => t.Language);
        var language = RowSwitch(frame, "LanguageToggle", -264);
        TranslatedLabel.On(Ui.Label("Keys", frame, "", 22, new Vector2(RowRight - RowLeft, 34), Palette.TextDim, position: new(0, -322)), t => t.Keys);

        holder.Add<PromptLook>();
        // The fields must be filled before the view's Start runs, since Start uses the slider and,
        // through Apply, the three buttons.
        var settings = holder.Add<SettingsView>();
        settings.Table = table;
        settings.VolumeSlider = volume;
        settings.VolumeValueLabel = volumeValue;
        settings.FourColourButton = fourColour;
        settings.FullScreenButton = fullScreen;
        settings.LanguageButton = language;
        frame.Find("CloseButton")!.Require<Button>().Clicked += settings.Close;
        fourColour.Clicked += settings.ToggleFourColour;
        fullScreen.Clicked += settings.ToggleFullScreen;
        language.Clicked += settings.ToggleLanguage;
        toggleButton.Clicked += settings.Open;
        return settings;
    }

    private static void Divider(Node frame, float y) =>
        Ui.Panel("Divider", frame, new Vector2(RowRight - RowLeft, 2), Palette.PanelEdge.WithAlpha(0.6f), position: new(0, y));

    private static void RowLabel(Node frame, string name, float y, Func<UiTexts, string> text)
    {
        // Positions name the label's centre, so half the width is added to keep the left edge on
        // RowLeft: -380 + 250 = -130. The label then ends at 120, clear of the values, which begin
        // at 160, and the switches, which begin at 180.
        const float width = 500;
        var label = Ui.Label(name, frame, "", LabelSize, new Vector2(width, 44), Palette.Text, position: new(RowLeft + width / 2, y),
            align: HorizontalAlign.Left);
        TranslatedLabel.On(label, text);
    }

    private static TextLabel RowValue(Node frame, string name, float y, Color color)
    {
        // Half the width is taken off so that the right edge lands on RowRight: 380 - 110 = 270.
        const float width = 220;
        return Ui.Label(name, frame, "", LabelSize, new Vector2(width, 44), color, bold: true, position: new(RowRight - width / 2, y),
            align: HorizontalAlign.Right);
    }

    private static Button RowSwitch(Node frame, string name, float y) =>
        Ui.Button(name, frame, "", new Vector2(SwitchWidth, 60), Palette.ButtonGrey, () => { }, position: new(RowRight - SwitchWidth / 2, y), fontSize: 26);
}

/// <summary>The settings that apply at once: four-colour suits, full screen and the language, kept in the store; the volume shown as a percentage.</summary>
public sealed class SettingsView : Dialog
{
    /// <summary>
    /// Null where the panel is built without a table; settings are then stored and shown but not
    /// passed on.
    /// </summary>
    public GameViewController? Table;
    public Slider VolumeSlider = null!;
    public TextLabel VolumeValueLabel = null!;
    public Button FourColourButton = null!;
    public Button FullScreenButton = null!;
    public Button LanguageButton = null!;

    protected override void Start()
    {
        // Dragging the slider only redraws the text here. Apply then paints the stored settings
        // once at the start, so the switches are right before the first click.
        VolumeSlider.ValueChanged += _ => ShowVolume();
        Apply();
    }

    public void ToggleFourColour()
    {
        // Flips between 0 and 1; any stored value other than 0 turns to 0.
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

    public void ToggleLanguage()
    {
        // English switches to Danish and anything else switches to English, so a third language
        // would need a different step here.
        Host.Store.SetInt(SettingsKeys.Language, Language.Current(Host.Store) == Phrases.EnglishIndex ? Phrases.DanishIndex : Phrases.EnglishIndex);
        Host.Store.Save();
        Apply();
    }

    /// <summary>
    /// Repaints everything from the store and the window instead of taking the changed value, so
    /// the toggles and Start can share it. The table therefore receives both suits and language
    /// even when only full screen changed.
    /// </summary>
    private void Apply()
    {
        var fourColour = Host.Store.GetInt(SettingsKeys.FourColourSuits) != 0;
        var language = Language.Current(Host.Store);
        var texts = UiText.For(language);
        ShowSwitch(FourColourButton, fourColour, texts);
        ShowSwitch(FullScreenButton, Host.Window.FullScreen, texts);
        // The button shows the name of the language now in use, not the one a click would bring.
        // The index must be a valid position in Phrases.All.
        LabelOf(LanguageButton).Text = Phrases.All[language].LanguageName;
        ShowVolume();
        if (Table == null) return;
        Table.ApplySettings(fourColour, language);
    }

    private void ShowVolume()
    {
        var value = VolumeSlider.Value;
        // A value of 0.8 gives "80 %". Rounding comes before the cast because a plain cast would
        // cut 79.99 down to 79.
        VolumeValueLabel.Text = value > 0 ? (int)MathF.Round(value * 100) + " %" : "";
    }

    private static void ShowSwitch(Button button, bool on, UiTexts texts)
    {
        LabelOf(button).Text = on ? texts.On : texts.Off;
        // The text always changes, but the colour only when the button's target is a Panel.
        if (button.Target is Panel panel) panel.Color = on ? Palette.ButtonGreen : Palette.ButtonGrey;
    }

    /// <summary>
    /// Relies on the button having a child node named "Label" that carries a TextLabel; renaming it
    /// breaks every switch.
    /// </summary>
    private static TextLabel LabelOf(Button button) => button.Node.Find("Label")!.Require<TextLabel>();
}
