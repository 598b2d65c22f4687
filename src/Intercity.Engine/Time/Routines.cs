/*
 * Runs enumerator bodies piece by piece, resuming each once what it yielded has come about.
 * RoutineRunner.Start steps a body to its first yield and queues it in added; Resume moves added
 * into running, passes over routines still waiting and steps the rest. Step turns the yielded
 * object into a wait field on Routine, which later Resume calls test. Whoever clears isRunning
 * ends the routine, and Resume removes it after its pass.
 */
using System.Collections;

namespace Intercity.Engine;

/// <summary>Wait on the scaled game clock (stands still while paused).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Wait on the unscaled clock (runs on while paused).</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Wait until the condition holds, tested once per frame.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

/// <summary>A step-by-step routine resumed once per frame after Update.</summary>
public sealed class Routine
{
    internal readonly Component? owner;
    /// <summary>
    /// The top enumerator is the one being run; those under it wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Negative infinity means no wait. A passed deadline is not reset, since the clock only moves
    /// forward.
    /// </summary>
    internal float waitUntilScaled = float.NegativeInfinity;
    internal float waitUntilUnscaled = float.NegativeInfinity;
    internal Func<bool>? waitCondition;
    internal SceneLoadOperation? waitLoad;
    internal Routine? waitRoutine;
    public bool isRunning { get; internal set; } = true;

    internal Routine(Component? owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public void Stop() => isRunning = false;
}

/// <summary>Resumes the world's routines once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = new();
    /// <summary>
    /// Kept apart so that a routine started from within Resume is not stepped again in the same
    /// pass.
    /// </summary>
    private readonly List<Routine> added = new();

    public int Count => running.Count + added.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // A routine runs at once up to its first yield, as callers expect.
        var clock = GameWorld.Current.Clock;
        Step(r, clock);
        // A body that ends without yielding a wait is not queued; the caller gets a routine whose
        // isRunning is already false.
        if (r.isRunning) added.Add(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running) if (r.owner == owner) r.isRunning = false;
        foreach (var r in added) if (r.owner == owner) r.isRunning = false;
    }

    internal void Resume(GameClock clock, AllocationProbe? probe = null)
    {
        running.AddRange(added);
        added.Clear();
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.isRunning) continue;
            // Disabling the owner ends the routine for good, even in the middle of a wait;
            // enabling it again does not bring it back.
            if (r.owner != null && (r.owner.rtDestroyed || !r.owner.isActiveAndEnabled)) { r.isRunning = false; continue; }
            if (clock.time < r.waitUntilScaled || clock.unscaledTime < r.waitUntilUnscaled) continue;
            if (r.waitCondition != null)
            {
                if (!r.waitCondition()) continue;
                r.waitCondition = null;
            }
            if (r.waitLoad != null)
            {
                if (!r.waitLoad.isDone) continue;
                r.waitLoad = null;
            }
            if (r.waitRoutine != null)
            {
                // Finishing, being stopped and failing all clear isRunning, so each of them
                // releases the waiting routine.
                if (r.waitRoutine.isRunning) continue;
                r.waitRoutine = null;
            }
            long at = probe != null ? AllocationProbe.Now : 0;
            var body = probe != null && r.stack.Count > 0 ? r.stack.Peek() : null;
            Step(r, clock);
            // Charged to the routine's body, whose type names the method that yields.
            probe?.Charge(body?.GetType(), "routine", at);
        }
        running.RemoveAll(r => !r.isRunning);
    }

    private static void Step(Routine r, GameClock clock)
    {
        while (r.isRunning)
        {
            if (r.stack.Count == 0) { r.isRunning = false; return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("Routine of " + (r.owner?.ToString() ?? "world") + " failed: " + e);
                r.isRunning = false;
                return;
            }
            // A finished nested body is popped and the loop goes straight on with the one below,
            // without losing a frame.
            if (!more) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                // At time 10, a wait of 2 s sets 12, and the first Resume with time at or past 12
                // goes on.
                case WaitForSeconds w: r.waitUntilScaled = clock.time + w.seconds; return;
                case WaitForSecondsRealtime w: r.waitUntilUnscaled = clock.unscaledTime + w.seconds; return;
                case WaitUntil w: r.waitCondition = w.condition; return;
                case SceneLoadOperation op: r.waitLoad = op; return;
                case Routine other: r.waitRoutine = other; return;
                case IEnumerator nested: r.stack.Push(nested); continue;
                // A value of another type acts like null: the routine goes on at the next Resume.
                default: return;
            }
        }
    }
}
