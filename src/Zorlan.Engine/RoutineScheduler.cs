/*
 * Runs iterator methods as coroutines and fires one-off calls to component methods by name, both
 * counted down by the delta given to Tick. Start and Tick lead into Advance, which marks the
 * running routine in _advancing and lets Step move the enumerator on top of its stack until
 * something has to be waited for. Stop, StopAll, Clear and a thrown exception all go through End,
 * which disposes that stack. Ended entries stay in their lists, only flagged, until Tick sweeps
 * them out, so indexes hold while its loops run.
 */
using System.Collections;
using System.Reflection;

namespace Zorlan.Engine;

/// <summary>Routines and delayed calls, advanced in scaled time once a frame after the fixed steps.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly List<Delayed> _delayed = new();
    /// <summary>
    /// Shared by all schedulers, hence the lock around its use; a null value records that the type
    /// has no such method.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>
    /// The routine whose step is running now, which End must not dispose yet.
    /// </summary>
    private Routine? _advancing;

    private sealed class Delayed
    {
        public required Component Owner;
        public required string Name;
        public required MethodInfo Method;
        public float Left;
        /// <summary>
        /// Set on cancelling and also just before the call fires; either way Tick removes the entry
        /// after its loop.
        /// </summary>
        public bool Cancelled;
    }

    /// <summary>Routines now waiting on an outside operation.</summary>
    public int WaitingOnOperations
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (!r.Finished && r.WaitOperation is { IsDone: false }) n++;
            return n;
        }
    }

    /// <summary>
    /// Includes routines that have finished but that Tick has not yet swept out.
    /// </summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        _routines.Add(r);
        Advance(r, 0f); // runs up to its first wait at once, as a call would
        return r;
    }

    internal void Invoke(Component owner, string name, float seconds)
    {
        var key = (owner.GetType(), name);
        MethodInfo? m;
        lock (Methods)
        {
            if (!Methods.TryGetValue(key, out m))
            {
                // EmptyTypes picks the overload without parameters. Private methods declared on a
                // base class are not found this way.
                m = owner.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                Methods[key] = m;
            }
        }
        if (m is null) throw new ArgumentException($"{owner.GetType().Name} has no method {name}()", nameof(name));
        _delayed.Add(new Delayed { Owner = owner, Name = name, Method = m, Left = seconds });
    }

    internal void CancelInvokes(Component owner)
    {
        foreach (var d in _delayed) if (d.Owner == owner) d.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var d in _delayed) if (!d.Cancelled && d.Owner == owner && d.Name == name) return true;
        return false;
    }

    /// <summary>Ends every routine (disposing each) and drops every delayed call: the scene is being replaced.</summary>
    internal void Clear()
    {
        _delayed.Clear();
        List<Exception>? errors = null;
        // A clean-up block may start another routine; that one is ended too.
        while (_routines.Count > 0)
        {
            var ending = _routines.ToArray();
            // Emptied before anything is ended, so routines started by clean-up blocks land in a
            // fresh list and the next round finds them.
            _routines.Clear();
            foreach (var r in ending) Collect(ref errors, () => End(r));
        }
        Rethrow(errors);
    }

    /// <summary>Ends a routine now and disposes it; a routine that stops itself ends when its current step returns.</summary>
    public void Stop(Routine r) => End(r);

    /// <summary>Ends every routine of one component.</summary>
    public void StopAll(Component owner)
    {
        List<Exception>? errors = null;
        // Indexed with a live count, because a clean-up block may append routines while this runs;
        // a foreach would throw.
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner) Collect(ref errors, () => End(r));
        }
        Rethrow(errors);
    }

    private void End(Routine r)
    {
        // Finished alone is not enough: a routine that stopped itself still has a stack to
        // dispose.
        if (r.Finished && r.Stack.Count == 0) return;
        r.Finished = true;
        r.WaitCondition = null;
        r.WaitOperation = null;
        r.WaitLeft = 0;
        // An iterator cannot be disposed from inside its own MoveNext; Advance does it once that returns.
        if (r == _advancing) return;
        DisposeStack(r);
    }

    private static void DisposeStack(Routine r)
    {
        List<Exception>? errors = null;
        while (r.Stack.Count > 0)
        {
            // Innermost enumerator first, and a failing disposal does not keep the outer ones from
            // theirs.
            var e = r.Stack.Pop();
            if (e is IDisposable d) Collect(ref errors, d.Dispose);
        }
        Rethrow(errors);
    }

    private static void Collect(ref List<Exception>? errors, Action work)
    {
        try { work(); }
        catch (Exception e) { (errors ??= new()).Add(e); }
    }

    private static void Rethrow(List<Exception>? errors)
    {
        if (errors is null) return;
        // A single error keeps its type and stack trace; several are wrapped together.
        if (errors.Count == 1) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(errors[0]);
        throw new AggregateException("routines failed while they were being ended", errors);
    }

    internal void Tick(float scaledDelta)
    {
        if (_delayed.Count > 0)
        {
            for (int i = 0; i < _delayed.Count; i++)
            {
                var d = _delayed[i];
                if (d.Cancelled || d.Owner.GameObject.Destroyed) continue;
                d.Left -= scaledDelta;
                if (d.Left > 0) continue;
                // Flagged before the call, so IsInvoking is already false inside it and a call
                // that throws is not repeated.
                d.Cancelled = true;
                // If the owner is inactive or disabled at this moment the call is dropped, not
                // postponed.
                if (d.Owner.IsActiveAndEnabled) d.Method.Invoke(d.Owner, null);
            }
            _delayed.RemoveAll(static d => d.Cancelled || d.Owner.GameObject.Destroyed);
        }
        if (_routines.Count == 0) return;
        int count = _routines.Count; // routines started now begin their waits next frame
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Finished) continue;
            if (r.Owner.GameObject.Destroyed) { End(r); continue; }
            // Waits stand still while the object is inactive; the component's own enabled state is
            // not looked at.
            if (!r.Owner.GameObject.ActiveInHierarchy) continue;
            Advance(r, scaledDelta);
        }
        _routines.RemoveAll(static r => r.Finished);
    }

    private void Advance(Routine r, float dt)
    {
        // A step may start another routine, which nests Advance, so the previous value has to be
        // put back.
        var outer = _advancing;
        _advancing = r;
        try
        {
            Step(r, dt);
        }
        catch
        {
            // A routine that throws is over: its clean-up still runs before the error goes on.
            _advancing = outer;
            // Works only because _advancing was restored first; otherwise End would return before
            // disposing.
            End(r);
            throw;
        }
        _advancing = outer;
        if (r.Finished) DisposeStack(r);
    }

    private static void Step(Routine r, float dt)
    {
        if (r.WaitLeft > 0)
        {
            // A wait of 0.05 with steps of 0.02 leaves 0.03, then 0.01, and resumes on the third;
            // the overshoot is not carried over.
            r.WaitLeft -= dt;
            if (r.WaitLeft > 0) return;
            r.WaitLeft = 0;
        }
        if (r.WaitCondition is not null)
        {
            if (!r.WaitCondition()) return;
            r.WaitCondition = null;
        }
        if (r.WaitOperation is not null)
        {
            if (!r.WaitOperation.IsDone) return;
            r.WaitOperation = null;
        }
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more = top.MoveNext();
            if (r.Finished) return; // stopped from inside its own step
            if (!more)
            {
                // The enumerator beneath resumes in this same step, so returning from a nested
                // routine costs no frame.
                r.Stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return; // next frame
                case WaitForSeconds w:
                    r.WaitLeft = w.Seconds;
                    // A wait of zero or less goes straight on without giving up the frame.
                    if (r.WaitLeft > 0) return;
                    continue;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    r.WaitCondition = u.Condition;
                    return;
                // Tested before IEnumerator, so an object that is both is waited on, not stepped.
                case IOperation op:
                    if (op.IsDone) continue;
                    r.WaitOperation = op;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        r.Finished = true;
    }
}
