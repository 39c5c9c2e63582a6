using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Zorlan.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Zorlan.Engine.Raylib;

/// <summary>The blending every premultiplied drawing path here uses: covering, or adding light.</summary>
public static class RaylibBlend
{
    private const int GlFuncAdd = 0x8006, GlOne = 1;

    public static void Begin(bool additive)
    {
        if (additive)
        {
            Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncAdd);
            BeginBlendMode(BlendMode.Custom);
        }
        else BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>
    /// Blending off for what covers all below it, or on again; the batch so far is drawn first, with the state it was
    /// made under. <paramref name="current"/> is the state now, kept by the caller.
    /// </summary>
    public static void SetOpaque(ref bool current, bool opaque)
    {
        if (opaque == current) return;
        current = opaque;
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
    }

    /// <summary>A straight-alpha tint as the premultiplied colour the blending expects.</summary>
    public static RlColor Premultiplied(EngineColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RlColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
