using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Screens.Rankings;

/// <summary>
/// The animated how-to-play: a scripted hand on a small table, with captions in English or Danish. Every
/// card's place, size and face follow from the playback time alone, so pause, restart and the language
/// switch need no undoing. It opens in the chosen language; its language button shows the other one.
/// Space pauses and resumes, R restarts, Escape closes.
/// </summary>
public sealed class GuidePlayer : Component
{
    public const float MoveSeconds = 0.45f;
    public const float FlipSeconds = 0.3f;

    public readonly List<CardTrack> Cards = [];
    public readonly List<(float At, Phrase Text)> Captions = [];
    public readonly List<(float At, TextLabel Label, ShownText Text)> Scores = [];
    public float Duration;
    public TextLabel CaptionText = null!;
    public TextLabel PauseLabel = null!;
    public TextLabel LanguageLabel = null!;
    public Node ProgressFill = null!;
    public float ProgressWidth;

    /// <summary>Called once each time the guide is watched to its end.</summary>
    public Action? Completed;

    public float Time { get; private set; }
    public bool Paused { get; private set; }
    public bool Danish => language == Phrases.DanishIndex;
    public bool Finished { get; private set; }

    private int language;
    private int chosenLanguage = -1;

    public void Play()
    {
        Node.SetActive(true);
        FollowChosenLanguage();
        Restart();
    }

    public void Restart()
    {
        Time = 0;
        Finished = false;
        SetPaused(false);
        Show();
    }

    public void TogglePause()
    {
        if (Finished)
            Restart();
        else
            SetPaused(!Paused);
    }

    private void SetPaused(bool value)
    {
        Paused = value;
        PauseLabel.Say(Finished ? Words.Replay : Paused ? Words.Resume : Words.Pause);
    }

    public void ToggleLanguage() => ShowIn(Danish ? Phrases.EnglishIndex : Phrases.DanishIndex);

    // A switch in the settings changes the guide's language too; its own button changes only the guide's.
    private void FollowChosenLanguage()
    {
        var chosen = ChosenLanguage.Of(Host.Store);
        if (chosen == chosenLanguage) return;
        chosenLanguage = chosen;
        ShowIn(chosen);
    }

    private void ShowIn(int shown)
    {
        language = shown;
        LanguageLabel.Text = Phrases.All[Danish ? Phrases.EnglishIndex : Phrases.DanishIndex].LanguageName;

        Show();
    }

    public void Close()
    {
        SetPaused(true);
        Node.SetActive(false);
    }

    protected override void Update()
    {
        FollowChosenLanguage();
        var input = Host.Input;
        if (input.KeyPressed(Key.Escape))
        {
            Close();
            return;
        }
        if (input.KeyPressed(Key.Space))
            TogglePause();
        if (input.KeyPressed(Key.R))
            Restart();
        if (Paused)
            return;
        Time = Math.Min(Duration, Time + Host.DeltaTime);
        if (Time >= Duration && !Finished)
        {
            Finished = true;
            SetPaused(true);
            Completed?.Invoke();
        }
        Show();
    }

    /// <summary>Sets every card, caption and score as they are at the current time.</summary>
    public void Show()
    {
        foreach (var card in Cards)
            card.Show(Time);
        var caption = Captions.LastOrDefault(c => c.At <= Time);
        CaptionText.Text = caption.Text?.In(language) ?? "";
        foreach (var group in Scores.GroupBy(s => s.Label))
        {
            var score = group.LastOrDefault(s => s.At <= Time);
            group.Key.Text = (score.Label == null ? group.First().Text : score.Text).In(language);
        }
        ProgressFill.Size = ProgressFill.Size with { X = Duration > 0 ? ProgressWidth * Time / Duration : 0 };
    }
}

/// <summary>Where one card of the guide is from a moment on: its place, size, face and whether it shows.</summary>
public readonly record struct CardKey(float At, Vector2 Position, float Scale, bool FaceUp, bool Visible = true);

/// <summary>One card of the guide and its keys in time order; between keys it glides and turns over.</summary>
public sealed class CardTrack(Node card, Node? back)
{
    public Node Card { get; } = card;
    public List<CardKey> Keys { get; } = [];

    public void Show(float time)
    {
        var index = Keys.FindLastIndex(k => k.At <= time);
        if (index < 0)
        {
            Card.SetActive(false);
            return;
        }
        var key = Keys[index];
        var from = index > 0 ? Keys[index - 1] : key;
        var elapsed = time - key.At;
        var t = Ease(Math.Clamp(elapsed / GuidePlayer.MoveSeconds, 0f, 1f));
        var fading = from.Visible && !key.Visible;
        Card.SetActive(key.Visible || (fading && t < 1));
        Card.Position = Vector2.Lerp(from.Position, key.Position, t);
        Card.Scale = new Vector2(from.Scale + (key.Scale - from.Scale) * t);
        if (Card.Get<OpacityGroup>() is { } group)
            group.Alpha = fading ? 1 - t : key.Visible && !from.Visible && index > 0 ? t : 1;
        var turning = from.FaceUp != key.FaceUp && elapsed < GuidePlayer.FlipSeconds;
        var u = Math.Clamp(elapsed / GuidePlayer.FlipSeconds, 0f, 1f);
        Card.Rotation = Card.Rotation with { Y = turning ? 90 * (1 - Math.Abs(2 * u - 1)) : 0 };
        back?.SetActive(turning && u < 0.5f ? !from.FaceUp : !key.FaceUp);
    }

    private static float Ease(float t) => 1 - (1 - t) * (1 - t) * (1 - t);
}
