/*
 * Writes a canvas-sized picture with FirstFrame.Write and checks when FirstFrame.Read gives it
 * back. The stamp passed to both ties the picture to one build: another stamp gives null, and so
 * does a file that is damaged, cut, empty or missing.
 */
using Zorlan.Engine;
using Zorlan.Engine.Raylib;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

/// <summary>The kept picture of the first frame: shown only when it is this build's and whole.</summary>
public class FirstFrameTests
{
    private static byte[] Picture()
    {
        var rgba = new byte[TestGame.Identity.Canvas.Width * TestGame.Identity.Canvas.Height * 4];
        // The cast keeps the low 8 bits, so byte 37 holds 259 - 256 = 3. Neighbouring bytes
        // differ, which lets shifted or lost data show in the comparison.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        return rgba;
    }

    [Fact]
    public void A_kept_picture_reads_back_for_its_own_build_only()
    {
        using var home = new TempHome();
        var stamp = Guid.NewGuid();
        var rgba = Picture();

        Assert.True(FirstFrame.Write(home.Path, stamp, TestGame.Identity.Canvas, rgba));

        Assert.Equal(rgba, FirstFrame.Read(FirstFrame.PathIn(home.Path), stamp, TestGame.Identity.Canvas));
        Assert.Null(FirstFrame.Read(FirstFrame.PathIn(home.Path), Guid.NewGuid(), TestGame.Identity.Canvas));
        Assert.Empty(Directory.GetFiles(home.Path, "*.tmp"));
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("cut")]
    [InlineData("empty")]
    [InlineData("missing")]
    public void A_damaged_or_missing_picture_is_not_shown(string damage)
    {
        using var home = new TempHome();
        var stamp = Guid.NewGuid();
        FirstFrame.Write(home.Path, stamp, TestGame.Identity.Canvas, Picture());
        string path = FirstFrame.PathIn(home.Path);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // Turning one bit over leaves the length as it was, so the size alone cannot give this
            // damage away; Read has to notice it from the content.
            case "flip": bytes[bytes.Length / 2] ^= 0x40; File.WriteAllBytes(path, bytes); break;
            case "cut": File.WriteAllBytes(path, bytes[..^100]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "missing": File.Delete(path); break;
        }

        Assert.Null(FirstFrame.Read(path, stamp, TestGame.Identity.Canvas));
    }
}
