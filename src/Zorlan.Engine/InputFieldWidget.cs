namespace Zorlan.Engine;

/// <summary>
/// A one-line text entry: a click focuses it; typed or pasted characters go in at the caret; the game's actions
/// with an editing role edit it (<see cref="ActionRole"/>); one that ends the entry, or a click elsewhere, ends it.
/// </summary>
public sealed class InputFieldWidget : TextWidget
{
    private int _caret = -1;

    public int CharacterLimit { get; set; } = 24;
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
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            bool pair = char.IsHighSurrogate(ch) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]);
            int units = pair ? 2 : 1;
            if (char.IsSurrogate(ch) && !pair) continue;
            if (!pair && (char.IsControl(ch) || ForbiddenCharacters.Contains(ch))) continue;
            if (text.Length + add.Length + units > CharacterLimit) break;
            add.Append(ch);
            if (pair) add.Append(chars[++i]);
        }
        if (add.Length == 0) return;
        Text = text.Insert(at, add.ToString());
        Caret = at + add.Length;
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
