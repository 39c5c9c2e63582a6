using System.Globalization;
using Zorlan.Engine;
using Zorlan.Game.Art;

namespace Zorlan.Tests.Engine;

public class ClearCellsTests
{
    [Fact]
    public void The_vignettes_clear_cells_are_clear_to_filtering_and_most_of_its_middle()
    {
        var tex = ScreenArt.Shared.Vignette.Texture;
        int w = tex.Width, h = tex.Height, cell = ClearMap.CellSize;
        var map = TexturePixels.ClearCells(tex.Pixels, w, h);
        Assert.NotNull(map);
        int clear = 0;
        for (int r = 0; r < map!.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (!map.IsClear(c, r)) continue;
                clear++;
                // Every texel a filtered pixel of the cell can read has no alpha, so leaving the cell out changes nothing.
                for (int y = Math.Max(0, r * cell - 1); y < Math.Min(h, (r + 1) * cell + 1); y++)
                    for (int x = Math.Max(0, c * cell - 1); x < Math.Min(w, (c + 1) * cell + 1); x++)
                        Assert.Equal(0, tex.Pixels[(y * w + x) * 4 + 3]);
            }
        // The clear middle is about half the picture.
        Assert.InRange(clear / (double)(map.Columns * map.Rows), 0.4, 0.6);
        Assert.True(map.AllClear(w / 2 - 20, h / 2 - 20, w / 2 + 20, h / 2 + 20));
        Assert.False(map.AllClear(0, 0, 8, 8));
    }

    [Theory]
    [InlineData(64, 64)]     // small: drawn whole
    [InlineData(512, 512)]   // opaque: nothing to spare
    public void Small_or_solid_pictures_are_drawn_whole(int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        Assert.Null(TexturePixels.ClearCells(px, w, h));
    }

    /// <summary>A 16 × 8 picture clear but for the texels given: the box that can show, as x0, y0, x1, y1, or "none" / "whole".</summary>
    [Theory]
    [InlineData("", "0,0,0,0")]                 // wholly clear: nothing to draw
    [InlineData("5,3", "4,2,7,5")]              // one texel and the neighbours filtering reads
    [InlineData("0,0|15,1", "0,0,16,3")]        // at the edges the box stops at the picture
    [InlineData("2,1|12,6", "1,0,14,8")]        // two texels far apart: the box between them
    [InlineData("0,0|15,7", "whole")]           // the box is the whole picture: drawn whole
    public void A_picture_is_drawn_as_the_box_its_alpha_and_filtering_reach(string texels, string expected)
    {
        const int w = 16, h = 8;
        var px = new byte[w * h * 4];
        foreach (var t in texels.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = t.Split(',');
            px[(int.Parse(xy[1], CultureInfo.InvariantCulture) * w + int.Parse(xy[0], CultureInfo.InvariantCulture)) * 4 + 3] = 1;
        }
        var box = TexturePixels.ShownBox(px, w, h);
        Assert.Equal(expected, box is var (x0, y0, x1, y1) ? $"{x0},{y0},{x1},{y1}" : "whole");
    }
}
