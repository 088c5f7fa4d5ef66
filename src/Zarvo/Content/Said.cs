using System.Globalization;
using Zarvo.Host;

namespace Zarvo.Content;

/// <summary>One text of the interface in both shipped languages. Where values go it holds {0}, {1}… placeholders.</summary>
public sealed record Phrase(string English, string Danish)
{
    public string In(int language) => language == Phrases.DanishIndex ? Danish : English;

    /// <summary>The phrase with its values, shown in the chosen language and formatted in that language's way.</summary>
    public ShownText With(params object[] values) => new(this, "", values);
}

/// <summary>
/// What a label shows: a phrase (in the chosen language, and again in the new one when the player switches) or a
/// fixed text that is the same in every language (a name, a number). Strings convert to fixed texts.
/// </summary>
public readonly record struct ShownText(Phrase? Phrase, string Fixed, object[]? Values = null)
{
    public static implicit operator ShownText(string text) => new(null, text);

    public static implicit operator ShownText(Phrase phrase) => new(phrase, "");

    public string In(int language)
    {
        if (Phrase == null) return Fixed ?? "";
        var text = Phrase.In(language);
        if (Values is not { Length: > 0 } values) return text;
        // A value may itself be a phrase ("updated {0}" with "today"): it is said in the same language.
        var said = Array.ConvertAll(values, v => v switch
        {
            ShownText s => s.In(language),
            Phrase p => p.In(language),
            _ => v,
        });
        return string.Format(ChosenLanguage.Culture(language), text, said);
    }
}

/// <summary>The language the player chose in the settings (one of <see cref="Phrases.EnglishIndex"/>, <see cref="Phrases.DanishIndex"/>).</summary>
public static class ChosenLanguage
{
    /// <summary>The local-store key of the chosen language.</summary>
    public const string StoreKey = "Language";



    public static int Of(LocalStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Math.Clamp(store.GetInt(StoreKey), 0, Phrases.All.Length - 1);
    }

    /// <summary>How numbers are written in the language (the runtime keeps these read-only cultures).</summary>
    public static CultureInfo Culture(int language) => CultureInfo.GetCultureInfo(language == Phrases.DanishIndex ? "da-DK" : "en-GB");

    /// <summary>The text in the host's chosen language, for texts that are not kept on a label (a share text, a tooltip).</summary>
    public static string Say(this GameHost host, ShownText text)
    {
        ArgumentNullException.ThrowIfNull(host);
        return text.In(Of(host.Store));
    }

    /// <summary>
    /// Shows <paramref name="text"/> on the label in the chosen language. A phrase is shown again in the new
    /// language when the player switches, until something else is set on the label.
    /// </summary>
    public static TextLabel Say(this TextLabel label, ShownText text)
    {
        ArgumentNullException.ThrowIfNull(label);
        var follower = label.Node.Get<PhraseFollower>();
        if (text.Phrase == null && follower == null)
        {
            label.Text = text.Fixed;
            return label;
        }
        follower ??= label.Node.Add<PhraseFollower>();
        follower.Show(label, text);
        return label;
    }

    /// <summary>Shows <paramref name="text"/> on the button's label.</summary>
    public static Button Say(this Button button, ShownText text)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.Node.Find("Label")?.Get<TextLabel>()?.Say(text);
        return button;
    }
}

/// <summary>Keeps a label's phrase in the chosen language: looks at the setting after each frame's work and shows the phrase anew when it changed.</summary>
public sealed class PhraseFollower : Component
{
    private TextLabel label = null!;
    private ShownText text;
    private string shown = "";
    private int shownLanguage = -1;

    internal void Show(TextLabel target, ShownText value)
    {
        label = target;
        text = value;
        var language = Node.Host is { } host ? ChosenLanguage.Of(host.Store) : Phrases.EnglishIndex;
        Render(language);
    }

    protected override void OnEnabled() => LateUpdate();

    protected override void LateUpdate()
    {
        if (label == null || Node.Host is not { } host) return;
        var language = ChosenLanguage.Of(host.Store);
        if (language == shownLanguage) return;
        // Another text was set on the label since: that text is the caller's, not this phrase's.
        if (label.Text != shown) return;
        Render(language);
    }

    private void Render(int language)
    {
        shownLanguage = language;
        shown = text.In(language);
        label.Text = shown;
    }
}
