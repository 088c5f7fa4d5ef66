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
    public Func<UiTexts, string> text = _ => "";
    private TextLabel label = null!;
    private int shownLanguage = -1;

    /// <summary>Makes <paramref name="label"/> show <paramref name="text"/> in the chosen language.</summary>
    public static TextLabel On(TextLabel label, Func<UiTexts, string> text)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.Node.Add<TranslatedLabel>().text = text;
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

    private void Refresh()
    {
        var language = Language.Current(Host.Store);
        if (language == shownLanguage) return;
        shownLanguage = language;
        label.Text = text(UiText.For(language));
    }
}
