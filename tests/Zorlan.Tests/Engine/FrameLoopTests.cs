/*
 * Drives a GameRuntime by hand, frame by frame, and checks when components step, start, wait, get
 * delayed calls and change scene. NewRuntime opens a scene made by the test, small components
 * count or log what happens to them, and Frame is given real seconds and returns the fixed steps
 * it ran. A fixed step is 0.015 seconds of scaled time, so a frame of 0.015 at scale 1 gives
 * exactly one. No real time passes, which keeps the results exact.
 */
using System.Collections;
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

/// <summary>
/// The probes' log is static and so shared by the tests. That works because xUnit runs the tests of
/// one class one after another and NewRuntime empties the log first.
/// </summary>
public class FrameLoopTests
{
    /// <summary>What ran, in order, across every probe of one test.</summary>
    private static readonly List<string> Trace = new();

    /// <summary>
    /// The subclasses differ only in their execution order, so the log shows the effect of the
    /// attribute alone.
    /// </summary>
    private class Probe : Component
    {
        public string Label = "";
        protected internal override void FixedUpdate() => Trace.Add(Label);
    }

    /// <summary>
    /// Lower numbers step first, and a component without the attribute, such as Plain, comes
    /// between -50 and 50.
    /// </summary>
    [ExecutionOrder(-50)] private sealed class Early : Probe { }
    [ExecutionOrder(50)] private sealed class Late : Probe { }
    private sealed class Plain : Probe { }

    private sealed class Starter : Component
    {
        public int Starts;
        /// <summary>
        /// Counts steps taken while Start has not yet run. The totals alone could not show a Start
        /// that came too late.
        /// </summary>
        public int StepsBeforeStart;
        public int Steps;
        protected internal override void Start() => Starts++;
        protected internal override void FixedUpdate()
        {
            if (Starts == 0) StepsBeforeStart++;
            Steps++;
        }
    }

    /// <summary>
    /// Has no Start of its own, which makes it the plain case for counting steps.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    private sealed class Caller : Component
    {
        /// <summary>
        /// Two counters, so that a test can tell which of the methods called by name was fired.
        /// </summary>
        public int Fired, Other;
        public void Fire() => Fired++;
        public void Again() => Other++;
    }

    private sealed class SceneSwitcher : Component
    {
        public int Steps;
        protected internal override void FixedUpdate()
        {
            // Counted before asking, so a second step in the old scene would show up as 2.
            Steps++;
            Runtime.Scenes.LoadScene("B");
        }
    }

    /// <summary>
    /// LoadScene only asks for the scene; the frame after it runs the define callback. That frame
    /// is zero seconds long, so no fixed step runs and the counters still stand at 0 when the test
    /// gets the runtime. Anything the callback assigns to a test's variables is therefore set on
    /// return.
    /// </summary>
    private static GameRuntime NewRuntime(Action<Scene> define)
    {
        Trace.Clear();
        var runtime = new GameRuntime(TestGame.Identity, log: _ => { }, seed: 1);
        runtime.Scenes.Register("T", define);
        runtime.Scenes.LoadScene("T");
        runtime.Frame(0, default); // opens the scene
        return runtime;
    }

    private static T Add<T>(Scene scene, string name) where T : Component, new() =>
        scene.CreateObject(name).AddComponent<T>();

    /// <summary>
    /// Adds up the steps over all the frames, since a single short frame may well run none.
    /// </summary>
    private static int RunFrames(GameRuntime runtime, double delta, int frames)
    {
        int steps = 0;
        for (int i = 0; i < frames; i++) steps += runtime.Frame(delta, default);
        return steps;
    }

    [Theory]
    // One real second in display-rate frames: 0.268 / 0.015 = 17.9 and 1 / 0.015 = 66.7 steps.
    [InlineData(0.268f, 1.0 / 60, 60, 17)]
    [InlineData(1f, 1.0 / 60, 60, 66)]
    [InlineData(1f, 0.1, 10, 66)]
    [InlineData(0.5f, 1.0 / 60, 120, 66)]
    [InlineData(0f, 1.0 / 60, 60, 0)]
    // The headless host's frame (one step of scaled time) must give exactly one step despite float rounding.
    [InlineData(0.268f, 0.015f / (double)0.268f, 1000, 1000)]
    [InlineData(1f, 0.015f, 1000, 1000)]
    public void Real_time_times_the_time_scale_gives_whole_fixed_steps(float scale, double delta, int frames, int expected)
    {
        var runtime = NewRuntime(s => Add<Counter>(s, "c"));
        runtime.Time.TimeScale = scale;
        var counter = runtime.Scene!.Find("c")!.GetRequired<Counter>();

        int steps = RunFrames(runtime, delta, frames);

        // The loop's return value, the component and the clock count separately and must agree.
        Assert.Equal(expected, steps);
        Assert.Equal(expected, counter.Steps);
        Assert.Equal(expected, runtime.Time.FixedStepCount);
    }

    [Fact]
    public void A_stall_runs_at_most_the_catch_up_cap_and_does_not_spiral()
    {
        var runtime = NewRuntime(s => Add<Counter>(s, "c"));
        // Ten seconds would be 666 steps. The frame stops at the cap, and the empty frame after it
        // proves that no whole step is still owed.
        Assert.Equal(runtime.Time.MaxCatchUpSteps, runtime.Frame(10.0, default));
        // The backlog of some 650 steps is dropped; less than one step is kept,
        // so the next real second runs (0.015 + 1) / 0.015 = 67.7 steps, not a burst.
        Assert.Equal(0, runtime.Frame(0, default));
        Assert.Equal(67, RunFrames(runtime, 1.0 / 60, 60));
    }

    [Fact]
    public void Components_step_by_execution_order_then_creation_order()
    {
        var runtime = NewRuntime(s =>
        {
            // Created first but expected last, so creation order alone cannot give the right
            // answer.
            Add<Late>(s, "late").Label = "late";
            Add<Plain>(s, "plain1").Label = "plain1";
            Add<Early>(s, "early").Label = "early";
            Add<Plain>(s, "plain2").Label = "plain2";
        });
        runtime.Frame(0.015, default);
        Assert.Equal(["early", "plain1", "plain2", "late"], Trace);

        // Added mid-game: still by order, and after the equal orders already there.
        Add<Early>(runtime.Scene!, "early2").Label = "early2";
        Add<Plain>(runtime.Scene!, "plain3").Label = "plain3";
        // Without this the four labels of the first step would still stand at the front of the
        // log.
        Trace.Clear();
        runtime.Frame(0.015, default);
        Assert.Equal(["early", "early2", "plain1", "plain2", "plain3", "late"], Trace);
    }

    [Fact]
    public void Start_runs_once_before_the_first_step_and_components_without_start_still_step()
    {
        var runtime = NewRuntime(s =>
        {
            Add<Starter>(s, "starter");
            Add<Counter>(s, "plain");
        });
        var starter = runtime.Scene!.Find("starter")!.GetRequired<Starter>();
        var plain = runtime.Scene!.Find("plain")!.GetRequired<Counter>();

        // Five frames of one step each: a Start repeated in every frame would count 5 instead of
        // 1.
        RunFrames(runtime, 0.015, 5);

        Assert.Equal(1, starter.Starts);
        Assert.Equal(0, starter.StepsBeforeStart);
        Assert.Equal(5, starter.Steps);
        Assert.Equal(5, plain.Steps);
    }

    [Fact]
    public void Components_of_inactive_objects_do_not_step()
    {
        // Filled in by the callback, which has run by the time NewRuntime returns.
        Counter self = null!, child = null!, active = null!;
        GameObject parent = null!, hidden = null!;
        var runtime = NewRuntime(s =>
        {
            hidden = s.CreateObject("hidden");
            self = hidden.AddComponent<Counter>();
            parent = s.CreateObject("parent");
            child = s.CreateObject("child", parent.Transform).AddComponent<Counter>();
            active = Add<Counter>(s, "active");
        });
        hidden.SetActive(false);
        // The child is never switched off itself; it must stop because its parent is inactive.
        parent.SetActive(false);

        RunFrames(runtime, 0.015, 3);
        Assert.Equal((0, 0, 3), (self.Steps, child.Steps, active.Steps));

        parent.SetActive(true);
        RunFrames(runtime, 0.015, 2);
        // The child goes on from 0 and gets two steps: those missed while hidden are not made up.
        // The object called hidden was not switched on again and stays at 0.
        Assert.Equal((0, 2, 5), (self.Steps, child.Steps, active.Steps));
    }

    [Fact]
    public void A_step_keeps_where_each_shown_object_was_and_one_shown_again_has_no_earlier_place()
    {
        var template = new Template("piece", _ => { }, recycle: _ => { });
        var objects = new List<GameObject>();
        Scene scene = null!;
        var runtime = NewRuntime(s =>
        {
            scene = s;
            for (int i = 0; i < 6; i++) objects.Add(s.Instantiate(template, new System.Numerics.Vector3(i, 0, 0)));
        });
        RunFrames(runtime, 0.015, 1);
        // Hidden, shown again, destroyed and made anew from the pool, in an order that moves the others about.
        objects[1].SetActive(false);
        objects[3].SetActive(false);
        objects[1].SetActive(true);
        scene.Destroy(objects[4]);
        RunFrames(runtime, 0.015, 1);
        var again = scene.Instantiate(template, new System.Numerics.Vector3(40, 0, 0));
        Assert.Same(objects[4], again);
        // Moved once before the last step and once after it, so the place that step kept differs
        // from both the start and the present one. Object 0 ends at height 2 and must be drawn at
        // height 1.
        foreach (var go in objects) go.Transform.Position += new System.Numerics.Vector3(0, 1, 0);
        RunFrames(runtime, 0.015, 1);
        foreach (var go in objects) go.Transform.Position += new System.Numerics.Vector3(0, 1, 0);

        // Each shown object is drawn from where the last step found it; the hidden one is not drawn.
        for (int i = 0; i < objects.Count; i++)
            if (i != 3) Assert.Equal(objects[i].Transform.Position - new System.Numerics.Vector3(0, 1, 0), objects[i].Transform.DrawPosition(0));
        objects[3].SetActive(true);
        // Being shown again leaves it no earlier place, so it is drawn where it is now and does
        // not slide in from where it was hidden.
        Assert.Equal(objects[3].Transform.Position, objects[3].Transform.DrawPosition(0));
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(0.5f, 2.0)]
    [InlineData(0.25f, 4.0)]
    public void WaitForSeconds_waits_scaled_time(float scale, double realSeconds)
    {
        var runtime = NewRuntime(s => Add<Counter>(s, "c"));
        runtime.Time.TimeScale = scale;
        var owner = runtime.Scene!.Find("c")!.GetRequired<Counter>();
        double began = runtime.Time.RealSeconds;
        // Stays null until the routine resumes, which both ends the loop below and makes the last
        // line throw if the wait never finished.
        double? resumed = null;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1f);
            resumed = runtime.Time.RealSeconds;
        }
        owner.StartCoroutine(Body());

        // Frames of 1/8 s keep every sum exact in binary.
        for (int i = 0; i < 64 && resumed is null; i++) runtime.Frame(0.125, default);

        Assert.Equal(realSeconds, resumed!.Value - began, 9);
    }

    [Fact]
    public void WaitUntil_continues_in_the_first_frame_the_condition_holds()
    {
        var runtime = NewRuntime(s => Add<Counter>(s, "c"));
        var owner = runtime.Scene!.Find("c")!.GetRequired<Counter>();
        bool ready = false;
        int stage = 0;
        IEnumerator Body()
        {
            stage = 1;
            yield return new WaitUntil(() => ready);
            stage = 2;
        }
        owner.StartCoroutine(Body());
        // StartCoroutine runs the body up to its first yield at once, before any frame.
        Assert.Equal(1, stage);

        RunFrames(runtime, 0.1, 50);
        Assert.Equal(1, stage);

        // Changed between frames: the condition reads the captured variable again, so the very
        // next frame must go on.
        ready = true;
        runtime.Frame(0.1, default);
        Assert.Equal(2, stage);
    }

    [Fact]
    public void Invoke_fires_once_after_the_delay_in_scaled_time()
    {
        var runtime = NewRuntime(s => Add<Caller>(s, "c"));
        runtime.Time.TimeScale = 0.5f;
        var c = runtime.Scene!.Find("c")!.GetRequired<Caller>();
        c.Invoke(nameof(Caller.Fire), 0.5f);

        RunFrames(runtime, 0.125, 7); // 0.4375 s scaled
        Assert.Equal(0, c.Fired);
        // A call counts as pending up to the frame that fires it, and no longer after that.
        Assert.True(c.IsInvoking(nameof(Caller.Fire)));

        runtime.Frame(0.125, default); // 0.5 s scaled
        Assert.Equal(1, c.Fired);
        Assert.False(c.IsInvoking(nameof(Caller.Fire)));

        // Another 1.25 scaled seconds, more than twice the delay, in which a repeating call would
        // fire again.
        RunFrames(runtime, 0.125, 20);
        Assert.Equal(1, c.Fired);
    }

    [Fact]
    public void CancelInvoke_cancels_every_delayed_call_of_the_component()
    {
        var runtime = NewRuntime(s => Add<Caller>(s, "c"));
        var c = runtime.Scene!.Find("c")!.GetRequired<Caller>();
        c.Invoke(nameof(Caller.Fire), 0.5f);
        // A second call of the same method with its own delay, so cancelling just one call per
        // name would leave this one to fire.
        c.Invoke(nameof(Caller.Fire), 1f);
        c.Invoke(nameof(Caller.Again), 0.25f);

        // After 0.125 seconds nothing has fired yet, as the shortest delay is 0.25. The 2.5
        // seconds after the cancel outlast all three delays.
        runtime.Frame(0.125, default);
        c.CancelInvoke();
        RunFrames(runtime, 0.125, 20);

        Assert.Equal((0, 0), (c.Fired, c.Other));
        Assert.False(c.IsInvoking(nameof(Caller.Fire)));
        Assert.False(c.IsInvoking(nameof(Caller.Again)));
    }

    [Fact]
    public void Invoke_of_a_missing_method_is_refused()
    {
        var runtime = NewRuntime(s => Add<Caller>(s, "c"));
        var c = runtime.Scene!.Find("c")!.GetRequired<Caller>();
        // The name is checked when Invoke is called, not when the delay runs out, so the mistake
        // shows at the caller.
        Assert.Throws<ArgumentException>(() => c.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void A_scene_change_asked_for_in_a_step_happens_when_the_frame_ends()
    {
        SceneSwitcher switcher = null!;
        var runtime = NewRuntime(s =>
        {
            // The switcher has the default order and Late has 50, so the request is made before
            // Late steps. Its label in the log then proves that the step was finished.
            switcher = Add<SceneSwitcher>(s, "switcher");
            Add<Late>(s, "late").Label = "late";
        });
        // Registered before the frame in which the switcher asks for it by name.
        runtime.Scenes.Register("B", s => s.CreateObject("in B"));
        var first = runtime.Scene;

        // Time for three steps, but the loop stops after the step that asked.
        int steps = runtime.Frame(0.045, default);

        Assert.Equal(1, steps);
        Assert.Equal(1, switcher.Steps);
        Assert.Equal(["late"], Trace); // the rest of that step still ran in the old scene
        // Both checks are needed: the runtime must hold another scene object, and it must be the
        // one asked for. The old scene's objects do not come along.
        Assert.NotSame(first, runtime.Scene);
        Assert.Equal("B", runtime.Scene!.Name);
        Assert.NotNull(runtime.Scene.Find("in B"));
        Assert.Null(runtime.Scene.Find("switcher"));
    }
}
