namespace Zorlan.Engine;

public class TextWidget : Widget
{
    // What the painter last cut the text to, and for which text, size and room: cut once, drawn every frame.
    internal string? FitSource;
    internal float FitSize, FitRoom;
    internal int FitCaret = -1;
    internal string FitShown = "";
    internal int FitShownCaret;

    /// <summary>The list of <see cref="Upcoming"/> the painter last made ready, at the pixel scale it did.</summary>
    internal (IReadOnlyList<string>? List, float Scale) Readied;

    public string Text { get; set; } = "";
    public string Font { get; set; } = "sans";
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public TextOverflow Overflow { get; set; } = TextOverflow.Shrink;

    /// <summary>
    /// Texts this widget may show later (a row that can take any of several names): the painter makes their pictures
    /// ready the next time it draws the widget, so that the change itself, in play, makes nothing.
    /// </summary>
    public IReadOnlyList<string>? Upcoming { get; set; }
}
