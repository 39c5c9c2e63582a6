namespace Zorlan.Engine;

/// <summary>One line of text laid out: its runs left to right on the screen, and its width in ems.</summary>
internal sealed class TextLine(string text, bool rightToLeft, ShapedRun[] runs)
{
    public string Text { get; } = text;
    /// <summary>The line reads right to left as a whole, so it begins (and a caret after it sits) at its left end.</summary>
    public bool RightToLeft { get; } = rightToLeft;
    public ShapedRun[] Runs { get; } = runs;
    public float Advance { get; } = runs.Sum(r => r.Advance);

    /// <summary>The runs' texts in screen order, for looking at a layout.</summary>
    public override string ToString() => string.Join(" | ", Runs.Select(r => $"{(r.RightToLeft ? "<" : ">")}{Text.Substring(r.Start, r.Length)} ({r.Face.Name})"));
}
