using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>The language the player chose in the settings, for the interface and the announcements alike.</summary>
public static class Language
{
    public static int Current(LocalStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Math.Clamp(store.GetInt(SettingsKeys.Language), 0, Phrases.All.Length - 1);
    }

    public static UiTexts Texts(LocalStore store) => UiText.For(Current(store));
}

/// <summary>A label whose text follows the chosen language: set when it first runs and again whenever the language changes.</summary>
public sealed class TranslatedLabel : Component
{
    public Func<UiTexts, string> Text = _ => "";
    private TextLabel label = null!;
    private int shownLanguage = -1;

    /// <summary>Makes <paramref name="label"/> show <paramref name="text"/> in the chosen language.</summary>
    public static TextLabel On(TextLabel label, Func<UiTexts, string> text)
    {
        ArgumentNullException.ThrowIfNull(label);
        var translated = label.Node.Add<TranslatedLabel>();
        translated.Text = text;
        // Set at once, so that a label built hidden (a prompt, a button shown later) already reads right.
        if (label.Node.Host is { } host) translated.Show(Language.Current(host.Store));
        return label;
    }

    /// <summary>Makes a button's label show <paramref name="text"/> in the chosen language.</summary>
    public static Button On(Button button, Func<UiTexts, string> text)
    {
        ArgumentNullException.ThrowIfNull(button);
        On(button.Node.Find("Label")!.Require<TextLabel>(), text);
        return button;
    }

    protected override void OnCreated() => label = Require<TextLabel>();

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh() => Show(Language.Current(Host.Store));

    private void Show(int language)
    {
        if (language == shownLanguage) return;
        shownLanguage = language;
        label.Text = Text(UiText.For(language));
    }
}
