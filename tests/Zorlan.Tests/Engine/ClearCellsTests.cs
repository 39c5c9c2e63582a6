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
}
