using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// Triangles of coloured vertices drawn as one vertex array: filled here, then up in one copy and one draw, instead
/// of handed to the library vertex by vertex (a call for each place and each colour). Made on first use, with the
/// window's graphics context.
/// </summary>
internal sealed unsafe class TriangleMesh : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int Stride = 2 * sizeof(float) + 4;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector2 Place;
        public RlColor Colour;
    }

    private uint _vao, _vbo;
    private int _room, _count;
    private Vertex* _vertices;

    public void Clear() => _count = 0;

    public void Add(Vector2 place, RlColor colour)
    {
        if (_count == _room) Grow(Math.Max(2048, _room * 2));
        _vertices[_count++] = new Vertex { Place = place, Colour = colour };
    }

    /// <summary>
    /// Draws what was added, after the batch so far, under the current transform and blending, with
    /// <paramref name="shader"/> (an id of 0: the library's own, which samples its blank picture).
    /// </summary>
    public void Draw(Shader shader)
    {
        if (_count == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (_vao == 0) MakeArray();
        uint id = shader.Id != 0 ? shader.Id : Rlgl.GetShaderIdDefault();
        int* locs = shader.Id != 0 ? shader.Locs : Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1f);
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        Rlgl.EnableVertexArray(_vao);
        Rlgl.UpdateVertexBuffer(_vbo, _vertices, _count * Stride, 0);
        Rlgl.DrawVertexArray(0, _count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void Grow(int room)
    {
        var grown = (Vertex*)NativeMemory.Alloc((nuint)(room * Stride));
        if (_vertices != null)
        {
            Buffer.MemoryCopy(_vertices, grown, (long)room * Stride, (long)_count * Stride);
            NativeMemory.Free(_vertices);
        }
        _vertices = grown;
        _room = room;
        // The buffer on the GPU side is made again at the new size on the next draw.
        FreeArray();
    }

    private void MakeArray()
    {
        int* locs = Rlgl.GetShaderLocsDefault();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _room * Stride, true);
        uint position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        uint colour = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(position, 2, GlFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(colour, 4, GlUnsignedByte, true, Stride, 2 * sizeof(float));
        Rlgl.EnableVertexAttribute(colour);
        Rlgl.DisableVertexArray();
    }

    private void FreeArray()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vao = _vbo = 0;
    }

    public void Dispose()
    {
        FreeArray();
        if (_vertices != null) NativeMemory.Free(_vertices);
        _vertices = null;
        _room = _count = 0;
    }
}
