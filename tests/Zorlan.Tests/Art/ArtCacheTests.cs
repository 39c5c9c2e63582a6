/*
 * Checks that GameArt.Load writes its pictures to a cache file in the given folder, reads them
 * back with equal pixels, and replaces a file it cannot use. The log callback tells the cases
 * apart: silence on a later load means the file was accepted, and a message with "unusable" means
 * it was refused.
 */
using Zorlan.Game.Art;

namespace Zorlan.Tests.Art;

public class ArtCacheTests
{
    [Fact]
    public void Pictures_are_kept_read_back_the_same_and_a_damaged_file_is_drawn_and_written_anew()
    {
        using var home = new Support.TempHome();
        var said = new List<string>();
        var drawn = GameArt.Load(home.Path, said.Add);
        string file = Path.Combine(home.Path, ArtCache.FileName);
        Assert.True(File.Exists(file));

        var read = GameArt.Load(home.Path, said.Add);
        Assert.Equal(drawn.Ground.Texture.Pixels, read.Ground.Texture.Pixels);
        Assert.Equal(drawn.Fruits[2].Texture.Pixels, read.Fruits[2].Texture.Pixels);
        Assert.Empty(said);

        // A flipped byte, then a cut-off file: each is said once, drawn again, and the file made whole.
        foreach (var damage in new Func<byte[], byte[]>[] { b => { b[b.Length / 2] ^= 0x40; return b; }, b => b[..100] })
        {
            // The load at the end of each round proves the file whole again, so the next kind of
            // damage starts from a good one.
            File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));
            said.Clear();
            var again = GameArt.Load(home.Path, said.Add);
            Assert.Contains(said, s => s.Contains("unusable"));
            Assert.Equal(drawn.Head.Texture.Pixels, again.Head.Texture.Pixels);
            said.Clear();
            GameArt.Load(home.Path, said.Add);
            Assert.Empty(said);
        }
    }
}
