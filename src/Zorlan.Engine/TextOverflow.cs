namespace Zorlan.Engine;

/// <summary>What a line does that is wider than its widget.</summary>
public enum TextOverflow
{
    /// <summary>It is drawn smaller until it fits: for the game's own labels, which fit in every language.</summary>
    Shrink,
    /// <summary>It keeps the widget's size and is cut with an ellipsis: for names and other outside text.</summary>
    Ellipsis,
}
