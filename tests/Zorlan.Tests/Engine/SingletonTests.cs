/*
 * Checks what happens to a Singleton component when the next scene brings another of its kind.
 * TwoScenes registers two scenes that each create a Keeper, loads the first and runs a frame; the
 * tests then load "B", run another frame and compare Keeper.Instance with the one before.
 */
using Zorlan.Engine;
using Zorlan.Game.Screens;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

public class SingletonTests
{
    private sealed class Keeper : Singleton<Keeper> { }

    private static GameRuntime TwoScenes(bool persistent)
    {
        var rt = new GameRuntime(TestGame.Identity);
        rt.Scenes.Register("A", s => s.CreateObject("keeper").AddComponent<Keeper>().isPersistant = persistent);
        rt.Scenes.Register("B", s => s.CreateObject("keeper").AddComponent<Keeper>().isPersistant = persistent);
        rt.Scenes.LoadScene("A");
        rt.Frame(0, default);
        return rt;
    }

    [Fact]
    public void A_persistent_instance_survives_the_scene_change_and_the_newcomer_goes()
    {
        var rt = TwoScenes(persistent: true);
        var first = Keeper.Instance;
        rt.Scenes.LoadScene("B");
        rt.Frame(0, default);

        Assert.Same(first, Keeper.Instance);
        Assert.Same(rt.Scene, first.Scene);
        Assert.False(first.GameObject.Destroyed);
        // Destroyed objects are filtered out, so the newcomer may still be listed as long as it is
        // marked destroyed.
        var keepers = rt.Scene!.Objects.Where(o => o.Name == "keeper" && !o.Destroyed).ToList();
        Assert.Single(keepers);
    }

    [Fact]
    public void A_plain_instance_is_replaced_by_the_next_scene_s()
    {
        var rt = TwoScenes(persistent: false);
        var first = Keeper.Instance;
        rt.Scenes.LoadScene("B");
        rt.Frame(0, default);

        Assert.NotSame(first, Keeper.Instance);
        Assert.True(first.GameObject.Destroyed);
    }
}
