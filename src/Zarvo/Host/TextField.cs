namespace Zarvo.Host;

/// <summary>
/// A single-line text entry: takes the keyboard when pressed (Tab moves on in tab order), shows its text or,
/// when empty, its placeholder, with a caret and selection. Shift+arrows select, Ctrl+A selects all,
/// Ctrl+C/X/V copy, cut and paste, Enter submits, Escape lets the keyboard go. With <see cref="PlaceCaretOnClick"/>
/// a click places the caret where it lands, as desktop forms do (Tab into the field still selects all).
/// With <see cref="Password"/> the text shows as dots.
/// </summary>
public sealed class TextField : Control
{
    private string text = "";
    private int caret;
    private int anchor;
    // Where a press put the caret, for the focus change that follows the press.
    private int pressedAt = -1;
    private TextLabel? label;
    private bool password;

    /// <summary>The label showing the text (plain text, no tags); a new one shows the text at once.</summary>
    public TextLabel? Label
    {
        get => label;
        set
        {
            label = value;
            Show();
        }
    }

    public TextLabel? Placeholder { get; set; }

    public bool Password
    {
        get => password;
        set
        {
            password = value;
            Show();
        }
    }
    public char MaskCharacter { get; set; } = '•';
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Whether taking the keyboard selects the whole text (typing then replaces it).</summary>
    public bool SelectAllOnFocus { get; set; } = true;
    /// <summary>Whether a click puts the caret where it lands (as desktop forms do) instead of selecting all on taking the keyboard.</summary>
    public bool PlaceCaretOnClick { get; set; }

    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;
    /// <summary>Escape was pressed in the field (it has let the keyboard go).</summary>
    public event Action? Cancelled;

    public bool IsFocused { get; private set; }
    public int CaretIndex => caret;
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionLength => Math.Abs(caret - anchor);

    public string Text
    {
        get => text;
        set
        {
            SetTextWithoutNotify(value);
            ValueChanged?.Invoke(text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        text = Limit(value ?? "");
        caret = anchor = text.Length;
        Show();
    }

    protected internal override bool TakesKeyboard => true;

    protected override void Start() => Show();

    protected internal override void OnFocusChanged(bool focused)
    {
        IsFocused = focused;
        if (focused && pressedAt >= 0)
        {
            caret = anchor = pressedAt;
        }
        else if (focused)
        {
            caret = text.Length;
            anchor = SelectAllOnFocus ? 0 : caret;
        }
        pressedAt = -1;
        Show();
    }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        if (!PlaceCaretOnClick)
            return;
        var index = IndexAt(e.CanvasPosition);
        if (IsFocused)
            MoveCaret(index, Host.Input.Shift);
        else
            pressedAt = index;
    }

    /// <summary>The caret index nearest to a canvas point, by the widths the label is drawn with.</summary>
    public int IndexAt(System.Numerics.Vector2 canvasPoint)
    {
        if (Label == null || !Label.Node.TryCanvasToLocal(canvasPoint, out var local))
            return text.Length;
        var layout = TextLayout.Build(Label, Host.TextMeasurer);
        var shown = DisplayText;
        var left = layout.Runs.Count > 0 ? layout.Runs[0].X : Label.Node.LocalRect.Left;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= shown.Length; i++)
        {
            var x = left + Host.TextMeasurer.MeasureWidth(shown.AsSpan(0, i), layout.FontSize, Label.Bold);
            var distance = MathF.Abs(x - local.X);
            if (distance < bestDistance)
                (best, bestDistance) = (i, distance);
        }
        return best;
    }

    protected internal override void OnText(string typed)
    {
        var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length > 0)
            Replace(clean);
    }

    protected internal override void OnKey(Key key)
    {
        var input = Host.Input;
        switch (key)
        {
            case Key.Backspace when SelectionLength == 0 && caret > 0:
                anchor = caret - 1;
                Replace("");
                break;
            case Key.Delete when SelectionLength == 0 && caret < text.Length:
                anchor = caret + 1;
                Replace("");
                break;
            case Key.Backspace or Key.Delete:
                Replace("");
                break;
            case Key.Left:
                MoveCaret(SelectionLength > 0 && !input.Shift ? SelectionStart : caret - 1, input.Shift);
                break;
            case Key.Right:
                MoveCaret(SelectionLength > 0 && !input.Shift ? SelectionStart + SelectionLength : caret + 1, input.Shift);
                break;
            case Key.Home:
                MoveCaret(0, input.Shift);
                break;
            case Key.End:
                MoveCaret(text.Length, input.Shift);
                break;
            case Key.A when input.Control:
                anchor = 0;
                caret = text.Length;
                Show();
                break;
            case Key.C when input.Control && !Password:
                CopySelection();
                break;
            case Key.X when input.Control && !Password:
                CopySelection();
                Replace("");
                break;
            case Key.V when input.Control:
                Replace(Host.Clipboard.GetText().Replace("\r", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal));
                break;
            case Key.Enter:
                Submitted?.Invoke(text);
                break;
            case Key.Escape:
                Host.Focus(null);
                Cancelled?.Invoke();
                break;
        }
    }

    private void CopySelection()
    {
        if (SelectionLength > 0)
            Host.Clipboard.SetText(text.Substring(SelectionStart, SelectionLength));
    }

    private void MoveCaret(int to, bool select)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!select)
            anchor = caret;
        Show();
    }

    /// <summary>Replaces the selection (or inserts at the caret) with <paramref name="insert"/>, within the limit.</summary>
    private void Replace(string insert)
    {
        var start = SelectionStart;
        var rest = text.Remove(start, SelectionLength);
        if (CharacterLimit > 0)
            insert = insert[..Math.Min(insert.Length, Math.Max(0, CharacterLimit - rest.Length))];
        var changed = rest.Insert(start, insert);
        caret = anchor = start + insert.Length;
        if (changed != text)
        {
            text = changed;
            Show();
            ValueChanged?.Invoke(text);
        }
        else
        {
            Show();
        }
    }

    private string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    /// <summary>The text as the field shows it.</summary>
    public string DisplayText => Password ? new string(MaskCharacter, text.Length) : text;

    private void Show()
    {
        if (Label != null)
        {
            Label.RichText = false;
            Label.Text = DisplayText;
            Label.CaretIndex = IsFocused ? caret : -1;
            Label.SelectionStart = SelectionStart;
            Label.SelectionLength = IsFocused ? SelectionLength : 0;
        }
        Placeholder?.Node.SetActive(text.Length == 0 && !IsFocused);
    }
}
