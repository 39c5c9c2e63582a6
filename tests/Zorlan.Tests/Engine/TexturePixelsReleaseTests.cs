/*
 * Checks that a texture made from a draw callback can drop its pixels and give equal ones on the
 * next read, while one built from given bytes refuses to.
 */
using Zorlan.Engine;

namespace Zorlan.Tests.Engine;

public class TexturePixelsReleaseTests
{
    [Fact]
    public void A_drawn_picture_lets_its_pixels_go_and_draws_the_same_again_while_a_plain_one_keeps_them()
    {
        var drawn = Texture.Draw(16, 8, c => c.Clear(new SkiaSharp.SKColor(10, 200, 30, 128)), "drawn");
        // Copied before the release, so the later comparison does not lean on the buffer being
        // dropped.
        var before = drawn.Pixels.ToArray();
        bool opaque = drawn.IsOpaque;
        Assert.True(drawn.ReleasePixels());
        Assert.False(drawn.HasPixels);
        Assert.Equal(opaque, drawn.IsOpaque);
        Assert.Equal(before, drawn.Pixels);
        Assert.True(drawn.HasPixels);

        var plain = new Texture(1, 1, [1, 2, 3, 4]);
        Assert.False(plain.ReleasePixels());
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, plain.Pixels);
    }
}
