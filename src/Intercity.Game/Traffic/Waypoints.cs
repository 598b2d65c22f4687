using Intercity.Engine;

namespace Intercity.Game;

/// <summary>One traffic lane container; its direct children, in order, are the waypoints.</summary>
public sealed class Waypoints : Component
{
    /// <summary>The chain is a loop: after the last waypoint cars go on at the first.</summary>
    public bool closed;
    public int max_cars = 2;
    public bool Highway;
    /// <summary>The two heaviest models may be spawned on this lane.</summary>
    public bool AllowTrucks;
}

/// <summary>A stretch of lane that traffic may have to wait for.</summary>
public sealed class Lane : Component
{
    public bool occupied;
}

/// <summary>On a trigger volume: the lane a car entering it must wait for.</summary>
public sealed class CheckLane : Component
{
    public Lane? lane;
}
