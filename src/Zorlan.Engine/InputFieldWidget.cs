namespace Zorlan.Engine;

/// <summary>
/// A one-line text entry: a click focuses it; typed or pasted characters go in at the caret; the game's actions
/// with an editing role edit it (<see cref="ActionRole"/>); one that ends the entry, or a click elsewhere, ends it.
/// </summary>
public sealed class InputFieldWidget : TextWidget
{
    private int _caret = -1;

    /// <summary>
    /// The most characters it takes, counted as a reader sees them: a letter with its marks, or an emoji with its
    /// joiners and modifiers, is one.
    /// </summary>
    public int CharacterLimit { get; set; } = 24;
    /// <summary>The most bytes its text may take in UTF-8 (0: no such bound), for a peer that keeps that many.</summary>
    public int ByteLimit { get; set; }
    /// <summary>Something typed or pasted did not all go in, for the limits: the game shows why.</summary>
    public event Action? LimitReached;

    /// <summary>The characters of the text, counted as <see cref="CharacterLimit"/> counts them.</summary>
    public int CharacterCount => new System.Globalization.StringInfo(Text).LengthInTextElements;

    private bool Fits(string text)
    {
        if (ByteLimit > 0 && System.Text.Encoding.UTF8.GetByteCount(text) > ByteLimit) return false;
        // However a text counts, a field holds a bounded number of units: marks piled onto one letter stop there.
        if (text.Length > CharacterLimit * 16) return false;
        return new System.Globalization.StringInfo(text).LengthInTextElements <= CharacterLimit;
    }
    public bool Focused { get; internal set; }
    public string Placeholder { get; set; } = "";
    /// <summary>Characters that never go in, typed or pasted.</summary>
    public string ForbiddenCharacters { get; set; } = "";
    public event Action<string>? EndEdit;

    /// <summary>Where typing goes in, in UTF-16 units from the start (never inside a surrogate pair).</summary>
    public int Caret
    {
        get => _caret < 0 || _caret > Text.Length ? Text.Length : _caret;
        set => _caret = Math.Clamp(value, 0, Text.Length);
    }

    internal void Type(ReadOnlySpan<char> chars)
    {
        int at = Caret;
        var text = Text;
        var add = new System.Text.StringBuilder();
        bool refused = false;
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            bool pair = char.IsHighSurrogate(ch) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]);
            if (char.IsSurrogate(ch) && !pair) continue;
            if (!pair && (char.IsControl(ch) || ForbiddenCharacters.Contains(ch))) continue;
            string piece = pair ? chars.Slice(i, 2).ToString() : ch.ToString();
            if (!Fits(text.Insert(at, add.ToString() + piece)))
            {
                refused = true;
                break;
            }
            add.Append(piece);
            if (pair) i++;
        }
        if (add.Length > 0)
        {
            Text = text.Insert(at, add.ToString());
            Caret = at + add.Length;
        }
        if (refused) LimitReached?.Invoke();
    }

    /// <summary>Pastes a text: line breaks and tabs become blanks, other control characters go.</summary>
    internal void Paste(string? clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        Type(clip.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' '));
    }

    internal void Backspace()
    {
        int at = Caret;
        if (at == 0) return;
        int from = at - 1;
        if (from > 0 && char.IsLowSurrogate(Text[from]) && char.IsHighSurrogate(Text[from - 1])) from--;
        Text = Text.Remove(from, at - from);
        Caret = from;
    }

    internal void Delete()
    {
        int at = Caret;
        if (at >= Text.Length) return;
        int to = at + 1;
        if (to < Text.Length && char.IsHighSurrogate(Text[at]) && char.IsLowSurrogate(Text[to])) to++;
        Text = Text.Remove(at, to - at);
        Caret = at;
    }

    internal void MoveCaret(int direction)
    {
        int at = Caret;
        if (direction < 0 && at > 0)
        {
            at--;
            if (at > 0 && char.IsLowSurrogate(Text[at]) && char.IsHighSurrogate(Text[at - 1])) at--;
        }
        else if (direction > 0 && at < Text.Length)
        {
            at++;
            if (at < Text.Length && char.IsLowSurrogate(Text[at]) && char.IsHighSurrogate(Text[at - 1])) at++;
        }
        Caret = at;
    }

    internal void Home() => Caret = 0;
    internal void End() => Caret = Text.Length;

    internal void Blur()
    {
        if (!Focused) return;
        Focused = false;
        EndEdit?.Invoke(Text);
    }
}
