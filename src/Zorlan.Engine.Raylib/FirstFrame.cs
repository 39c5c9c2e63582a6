using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// The picture of the first frame the game drew, kept in the data folder, so that the next start shows it the
/// moment the window is open, while the game itself is still being set up behind it. The file belongs to one
/// build (a stamp the program gives) and ends in a checksum; one from another build, cut short or damaged is
/// not shown, and the next first frame is written over it. A start without one (a fresh data folder, a new build)
/// shows the loading picture the program ships instead.
/// </summary>
internal static class FirstFrame
{
    public const string FileName = "first-frame.cache";
    private static readonly byte[] Magic = "ZFF1"u8.ToArray();
    private const int HeaderLength = 4 + 16 + 8;

    public static string PathIn(string folder) => System.IO.Path.Combine(folder, FileName);

    /// <summary>
    /// Reads, off the main thread while the window opens, what the window is to show the moment it is open: the kept
    /// picture of this build's first frame, else the loading picture the program ships (<paramref name="loadingPicture"/>,
    /// a PNG of the canvas's size), else nothing. <c>Kept</c> says the picture is the kept one, so that no other is
    /// kept over it.
    /// </summary>
    public static Task<(byte[]? Pixels, bool Kept)> ReadAhead(string? folder, Guid stamp, string? loadingPicture, CanvasSize canvas) => Task.Run(() =>
    {
        if (folder is not null && Read(PathIn(folder), stamp, canvas) is { } kept) return (kept, true);
        return (loadingPicture is null ? null : ReadPicture(loadingPicture, canvas), false);
    });

    /// <summary>The RGBA pixels of a PNG of the canvas's size, or null when it is missing, damaged or of another size.</summary>
    public static unsafe byte[]? ReadPicture(string path, CanvasSize canvas)
    {
        if (!File.Exists(path)) return null;
        var image = LoadImage(path);
        try
        {
            if (image.Data == null || image.Width != canvas.Width || image.Height != canvas.Height) return null;
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null) return null;
            return new ReadOnlySpan<byte>(image.Data, canvas.Width * canvas.Height * 4).ToArray();
        }
        finally
        {
            if (image.Data != null) UnloadImage(image);
        }
    }

    /// <summary>Shows a canvas-sized picture (RGBA rows from the top) letterboxed in the window; false when it cannot.</summary>
    public static unsafe bool Show(byte[]? pixels, CanvasSize canvas)
    {
        if (pixels is null || pixels.Length != canvas.Width * canvas.Height * 4) return false;
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = canvas.Width, Height = canvas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        if (tex.Id == 0) return false;
        SetTextureFilter(tex, TextureFilter.Bilinear);
        var (x, y, scale) = DesktopHost.Letterbox(canvas, GetScreenWidth(), GetScreenHeight());
        BeginDrawing();
        ClearBackground(RlColor.Black);
        DrawTexturePro(tex, new Rectangle(0, 0, canvas.Width, canvas.Height), new Rectangle(x, y, canvas.Width * scale, canvas.Height * scale),
            Vector2.Zero, 0, RlColor.White);
        EndDrawing();
        UnloadTexture(tex);
        return true;
    }

    /// <summary>The kept pixels, or null when the file is missing, of another build, the wrong size or damaged.</summary>
    public static byte[]? Read(string path, Guid stamp, CanvasSize canvas)
    {
        int pixelBytes = canvas.Width * canvas.Height * 4;
        var read = DurableFile.Read(path, HeaderLength + pixelBytes + 8);
        if (!read.Ok) return null;
        byte[] data = read.Bytes!;
        if (data.Length != HeaderLength + pixelBytes + 8 || !data.AsSpan(0, 4).SequenceEqual(Magic)) return null;
        if (!data.AsSpan(4, 16).SequenceEqual(stamp.ToByteArray())) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(20)) != canvas.Width || BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(24)) != canvas.Height) return null;
        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(data.Length - 8));
        if (Hash(data.AsSpan(0, data.Length - 8)) != sum) return null;
        return data.AsSpan(HeaderLength, pixelBytes).ToArray();
    }

    /// <summary>Keeps a canvas-sized picture (RGBA rows from the top) for the next start, through the durable-file layer.</summary>
    public static bool Write(string folder, Guid stamp, CanvasSize canvas, ReadOnlySpan<byte> rgba, Action<string>? log = null)
    {
        if (rgba.Length != canvas.Width * canvas.Height * 4) return false;
        var data = new byte[HeaderLength + rgba.Length + 8];
        Magic.CopyTo(data, 0);
        stamp.ToByteArray().CopyTo(data, 4);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(20), canvas.Width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), canvas.Height);
        rgba.CopyTo(data.AsSpan(HeaderLength));
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(data.Length - 8), Hash(data.AsSpan(0, data.Length - 8)));
        string path = PathIn(folder);
        if (DurableFile.Write(path, data, out string error)) return true;
        log?.Invoke($"could not keep the first frame for the next start in {DurableFile.Shown(path)} ({error})");
        return false;
    }

    /// <summary>A fast 64-bit hash: enough to tell a damaged file, and cheap on 3.5 MB.</summary>
    private static ulong Hash(ReadOnlySpan<byte> data) => XxHash3.HashToUInt64(data);
}
