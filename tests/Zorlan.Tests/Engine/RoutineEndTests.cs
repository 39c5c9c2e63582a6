/*
 * Starts a coroutine nested in another, ends it in each of five ways, and checks that the finally
 * blocks run inner first. Outer and Inner write each point they pass to _trace, so an expected
 * array is the exact path through both methods. The tests open a scene, start the routine on an
 * Owner and run further frames, in which a late or second clean-up would show up.
 */
using System.Collections;
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

/// <summary>However a routine ends, the clean-up blocks of every method on its stack run, once.</summary>
public class RoutineEndTests
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the list starts empty without being cleared.
    /// </summary>
    private readonly List<string> _trace = new();
    /// <summary>
    /// Set once StartCoroutine returns, by which time Inner has already reached its first wait; the
    /// routine may read it after that wait but not before.
    /// </summary>
    private Routine? _self;
    private bool _stopSelf;

    private sealed class Owner : Component { }

    public enum Ending { Stopped, StoppedItself, OwnerDestroyed, SceneReplaced, RunOut }

    private IEnumerator Outer(RoutineScheduler scheduler)
    {
        try
        {
            _trace.Add("outer");
            // The scheduler runs the yielded enumerator to its end before Outer goes on, so both
            // methods are suspended while Inner waits.
            yield return Inner(scheduler);
            _trace.Add("outer after inner");
        }
        finally
        {
            _trace.Add("outer finally");
        }
    }

    private IEnumerator Inner(RoutineScheduler scheduler)
    {
        try
        {
            _trace.Add("inner");
            yield return new WaitForSeconds(1f);
            // Stopping itself does not cut the running code short: it goes on to the next yield,
            // so "inner after wait" is still traced before the finally blocks run.
            if (_stopSelf) scheduler.Stop(_self!);
            _trace.Add("inner after wait");
            yield return new WaitForSeconds(1f);
        }
        finally
        {
            _trace.Add("inner finally");
        }
    }

    [Theory]
    [InlineData(Ending.Stopped, new[] { "outer", "inner", "inner finally", "outer finally" })]
    [InlineData(Ending.StoppedItself, new[] { "outer", "inner", "inner after wait", "inner finally", "outer finally" })]
    [InlineData(Ending.OwnerDestroyed, new[] { "outer", "inner", "inner finally", "outer finally" })]
    [InlineData(Ending.SceneReplaced, new[] { "outer", "inner", "inner finally", "outer finally" })]
    [InlineData(Ending.RunOut, new[] { "outer", "inner", "inner after wait", "inner finally", "outer after inner", "outer finally" })]
    public void A_routine_ended_mid_wait_runs_its_finally_blocks(Ending ending, string[] expected)
    {
        var runtime = new GameRuntime(TestGame.Identity, log: _ => { }, seed: 1);
        runtime.Scenes.Register("A", s => s.CreateObject("owner").AddComponent<Owner>());
        runtime.Scenes.Register("B", s => s.CreateObject("other"));
        runtime.Scenes.LoadScene("A");
        runtime.Frame(0, default);
        var owner = runtime.Scene!.Find("owner")!.GetRequired<Owner>();
        _stopSelf = ending == Ending.StoppedItself;
        _self = owner.StartCoroutine(Outer(runtime.Routines));
        runtime.Frame(0.25, default); // a quarter into the first wait

        // StoppedItself and RunOut have no case here: the first acts through _stopSelf inside
        // Inner, the second is left to run.
        switch (ending)
        {
            case Ending.Stopped: runtime.Routines.Stop(_self); break;
            case Ending.OwnerDestroyed: owner.Destroy(owner.GameObject); break;
            case Ending.SceneReplaced: runtime.Scenes.LoadScene("B"); break;
        }
        // Twenty frames of 0.25 s are 5 s, more than the two waits of 1 s that RunOut has to pass.
        for (int i = 0; i < 20; i++) runtime.Frame(0.25, default);

        Assert.Equal(expected, _trace);
        Assert.True(_self.Finished);
        Assert.Equal(0, runtime.Routines.Count);
    }

    [Fact]
    public void Stopping_a_routine_twice_cleans_up_once()
    {
        var runtime = new GameRuntime(TestGame.Identity, log: _ => { }, seed: 1);
        runtime.Scenes.Register("A", s => s.CreateObject("owner").AddComponent<Owner>());
        runtime.Scenes.LoadScene("A");
        runtime.Frame(0, default);
        var owner = runtime.Scene!.Find("owner")!.GetRequired<Owner>();
        var r = owner.StartCoroutine(Outer(runtime.Routines));

        // No frame has run since the start, so the routine is stopped in its first wait. The
        // second call finds it already ended and must add nothing to the trace.
        runtime.Routines.Stop(r);
        runtime.Routines.Stop(r);
        runtime.Frame(0.25, default);

        Assert.Equal(["outer", "inner", "inner finally", "outer finally"], _trace);
    }
}
