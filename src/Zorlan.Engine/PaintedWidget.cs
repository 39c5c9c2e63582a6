namespace Zorlan.Engine;

/// <summary>
/// A widget that draws itself, in its place among the widgets: for a picture made afresh each frame from the game's
/// own tables (a radar). Its drawing must not allocate, as it runs every frame.
/// </summary>
public abstract class PaintedWidget : Widget
{
    /// <summary>Draws the widget into its rectangle on the canvas (left, top, width, height, scale applied).</summary>
    public abstract void Paint(ICanvasTarget target, (float X, float Y, float W, float H) rect);
}
