using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// Follows a chain of waypoints: the steering towards the current one and the step to the next
/// once it is reached. The traffic cars drive with it; anything else that drives a lane can too.
/// </summary>
public sealed class LaneFollower
{
    public enum Step { Driving, Next, End }

    public IReadOnlyList<Transform>? waypoints;
    public int currentWaypoint;
    public bool closed = true;
    /// <summary>Radius at which a waypoint counts as reached.</summary>
    public float waypoint_passed = 1f;
    /// <summary>A waypoint closer than this in a straight line counts as reached too.</summary>
    public float straight_reach = 2f;

    public bool HasTarget => waypoints != null && currentWaypoint >= 0 && currentWaypoint < waypoints.Count;

    public Transform? Current => HasTarget ? waypoints![currentWaypoint] : null;

    /// <summary>The current waypoint at the driver's own height, in the driver's own axes.</summary>
    public Vector3 LocalTarget(Transform driver)
    {
        var wp = waypoints![currentWaypoint].position;
        var me = driver.position;
        return driver.InverseTransformPoint(new Vector3(wp.X, me.Y, wp.Z));
    }

    /// <summary>Sideways share of the way to the waypoint, times <paramref name="gain"/> (−gain … gain).</summary>
    public static float SteerFor(Vector3 local, float gain = 5f)
    {
        float len = local.Length();
        return len < 1e-5f ? 0f : gain * local.X / len;
    }

    /// <summary>
    /// Moves on once the waypoint is reached: to the next, back to the first on a closed chain,
    /// or <see cref="Step.End"/> past the last of an open one.
    /// </summary>
    public Step Advance(Transform driver, Vector3 local)
    {
        if (!HasTarget) return Step.End;
        if (local.Length() >= waypoint_passed && Vector3.Distance(driver.position, waypoints![currentWaypoint].position) >= straight_reach)
            return Step.Driving;
        currentWaypoint++;
        if (currentWaypoint < waypoints!.Count) return Step.Next;
        if (!closed) return Step.End;
        currentWaypoint = 0;
        return Step.Next;
    }
}
