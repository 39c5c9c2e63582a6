namespace Zorlan.Engine;

public sealed class ImageWidget : Widget
{
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// What the picture is, where it is a radial shade over the whole widget: a target that can draw that directly
    /// (as a mesh that leaves the clear middle alone) does, and any other draws the picture.
    /// </summary>
    public RadialShade? Shade { get; set; }
}
