/*
 * Checks that ReleasePixels on a rendered text's texture returns false and leaves the pixels in
 * place.
 */
using Zorlan.Engine;

namespace Zorlan.Tests.Engine;

public class TextPixelsTests
{
    [Fact]
    public void A_texts_picture_keeps_its_pixels_since_the_fonts_it_was_drawn_with_are_gone()
    {
        var tex = TextRenderer.Shared.Render("keep", "sans", 20f);
        Assert.False(tex.ReleasePixels());
        Assert.True(tex.HasPixels);
    }
}
