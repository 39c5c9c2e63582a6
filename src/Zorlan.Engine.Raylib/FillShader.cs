using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// A shader for fills of plain colour: the library's own vertex shader, and each pixel its vertices' colour with no
/// picture sampled. The library's own shader samples a blank picture for them, which the software renderer pays for
/// at every pixel; the colours come out the same. Made on first use, with the window's graphics context.
/// </summary>
internal sealed class FillShader : IDisposable
{
    private const string FragmentCode = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Shader _shader;
    private bool _made, _failed;

    /// <summary>Draws with it from here on, the batch before drawn first; false where it cannot be made (the library's own is kept).</summary>
    public bool Begin()
    {
        if (!_made && !_failed)
        {
            var shader = LoadShaderFromMemory(null, FragmentCode);
            _failed = shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault();
            _made = !_failed;
            if (_made) _shader = shader;
        }
        if (!_made) return false;
        BeginShaderMode(_shader);
        return true;
    }

    public void End() => EndShaderMode();

    public void Dispose()
    {
        if (_made) UnloadShader(_shader);
        _made = false;
    }
}
