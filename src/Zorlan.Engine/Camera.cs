using System.Numerics;

namespace Zorlan.Engine;

/// <summary>
/// An orthographic camera: it looks down the viewing axis at its position and shows
/// <see cref="OrthographicSize"/> world units from the centre to the top edge of the canvas.
/// Screen points are canvas pixels from the bottom-left corner, +y up.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = Color.Black;

    private CanvasSize Canvas => Runtime.Identity.Canvas;

    public float PixelsPerUnit => Canvas.Height / (2f * OrthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        var canvas = Canvas;
        float ppu = canvas.Height / (2f * OrthographicSize);
        return new Vector3((world.X - p.X) * ppu + canvas.Width / 2f, (world.Y - p.Y) * ppu + canvas.Height / 2f, world.Z - p.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        var canvas = Canvas;
        float ppu = canvas.Height / (2f * OrthographicSize);
        return new Vector3((screen.X - canvas.Width / 2f) / ppu + p.X, (screen.Y - canvas.Height / 2f) / ppu + p.Y, screen.Z + p.Z);
    }

    /// <summary>Canvas pixels from the top-left corner, +y down: where the host draws.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector2(s.X, Canvas.Height - s.Y);
    }

    public Vector3 CanvasToWorld(Vector2 canvas) => ScreenToWorldPoint(new Vector3(canvas.X, Canvas.Height - canvas.Y, 0));
}
