using System.Globalization;
using Zorlan.Tests.Support;
using Zorlan.Engine.Raylib;

namespace Zorlan.Tests.Engine;

/// <summary>The desktop host's own counting of presses: the gamepad's event stream and the mouse hook's lookup.</summary>
[Collection(WindowCollection.Name)]
public class DeviceLatchTests
{
    private const ushort Key = 1, Abs = 3, Sync = 0;

    /// <summary>Linux input events as the kernel writes them: a timeval, then type, code and value.</summary>
    private static byte[] Events(params (ushort Type, ushort Code, int Value)[] events)
    {
        var bytes = new byte[events.Length * 24];
        for (int i = 0; i < events.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 24 + 16), events[i].Type);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 24 + 18), events[i].Code);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 24 + 20), events[i].Value);
        }
        return bytes;
    }

    [Theory]
    // south pressed and let go within one frame, twice: two presses, and up at the end
    [InlineData("K130=1 S K130=0 S K130=1 K130=0", "south 2", false)]
    [InlineData("K130=1 K130=2 K130=2", "south 1", true)]       // the device's own repeat is no press
    [InlineData("K13b=1 K13b=0 K13a=1 K131=1", "start 1 select 1 east 1", false)]
    [InlineData("K222=1 K222=0 K222=1 K223=1", "left 2 right 1", false)] // a D-pad of buttons
    [InlineData("A10=-1 A10=0 A10=-1 A10=1 A11=-1", "left 2 right 1 up 1", false)] // a D-pad that is a hat
    [InlineData("A11=1 A11=1", "down 1", false)]
    public void The_gamepads_events_count_every_press(string events, string expected, bool southDown)
    {
        var parsed = events.Split(' ').Select(e => e switch
        {
            "S" => (Sync, (ushort)0, 0),
            _ => (e[0] == 'K' ? Key : Abs, Convert.ToUInt16(e[1..e.IndexOf('=')], 16), int.Parse(e[(e.IndexOf('=') + 1)..], CultureInfo.InvariantCulture)),
        }).ToArray();
        var state = new GamepadLatch.PadState();
        var presses = new PadPresses();

        GamepadLatch.Apply(Events(parsed), state, ref presses);

        var counts = new[] { ("south", presses.South), ("start", presses.Start), ("select", presses.Select), ("east", presses.East),
            ("left", presses.Left), ("right", presses.Right), ("up", presses.Up), ("down", presses.Down) };
        Assert.Equal(expected, string.Join(" ", counts.Where(c => c.Item2 > 0).Select(c => $"{c.Item1} {c.Item2}")));
        Assert.Equal(southDown, state.SouthDown);
    }

    [Fact]
    public void The_window_librarys_mouse_hook_is_found_in_the_bundled_librarys_symbols()
    {
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.SkipUnless(OperatingSystem.IsLinux() && File.Exists(lib), "the Linux build of the window library is not beside the tests");

        var found = ElfSymbols.Find(lib, "InitWindow", "GetWindowHandle", "glfwSetMouseButtonCallback", "noSuchFunction");

        Assert.NotNull(found);
        Assert.All(found![..3], v => Assert.NotEqual(0UL, v));
        Assert.Equal(0UL, found[3]);
        Assert.Null(ElfSymbols.Find(typeof(DeviceLatchTests).Assembly.Location, "InitWindow"));
    }
}
