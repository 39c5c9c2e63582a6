using Zorlan.Engine;
using Zorlan.Game.UI;

namespace Zorlan.Tests.Support;

/// <summary>Drives the game as a player would: the mouse on the real widgets, the keys once a frame.</summary>
public static class Pointer
{
    /// <summary>Presses and lets go of the primary button over the widget's centre, one frame each.</summary>
    public static void Click(this GameFixture f, Widget w)
    {
        f.Host.Input.Pointer = w.Center;
        f.Host.Frame();
        f.Host.Input.PointerDown = true;
        f.Host.Frame();
        f.Host.Input.PointerDown = false;
        f.Host.Frame();
    }

    /// <summary>One frame with a key pressed.</summary>
    public static void Press(this GameFixture f, Func<InputFrame, InputFrame> key)
    {
        f.Host.Input = key(f.Host.Input);
        f.Host.Frame();
        f.Host.Input = new InputFrame { Pointer = f.Host.Input.Pointer };
    }

    /// <summary>Runs until the title sequence has ended and the menus take buttons.</summary>
    public static void RunToMenus(this GameFixture f)
    {
        Assert.True(f.Host.RunWhile(() => !f.Screens.MenusAcceptButtons, 20_000), "the menus never took buttons");
    }

    /// <summary>From the start: the title, the menus, the play button, and the steps until the game runs.</summary>
    public static void PlayFromMenus(this GameFixture f)
    {
        f.RunToMenus();
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
    }

    public static ButtonWidget Button(this GameFixture f, string name) =>
        f.Scene.Objects.First(o => o.Name == name && o.GetComponent<ButtonWidget>() is not null).GetRequired<ButtonWidget>();

    public static SilentAudio Sound(this GameFixture f) => (SilentAudio)f.Runtime.Audio;

    /// <summary>Runs until the phase is the one given.</summary>
    public static void RunToPhase(this GameFixture f, GamePhase phase, long maxFrames = 400_000)
    {
        Assert.True(f.Host.RunWhile(() => f.Game.Phase != phase, maxFrames), $"phase {phase} never came");
    }
}
