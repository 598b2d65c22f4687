using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A service point volume (fuel, repair, rest, depot, broken-down bus, unload bay); the bus tells
/// them apart by the volume's tag.
/// </summary>
public sealed class Point : Component
{
    /// <summary>The visible marker, hidden while the bus is inside.</summary>
    public GameObject? to_hide;
    /// <summary>The spinning icon.</summary>
    public GameObject? rotable;
    public float last_update;
    public bool unhide;
    /// <summary>The officer of a police check point, or none.</summary>
    public Police? police;
    /// <summary>For a depot point: its station.</summary>
    public BusStation? company;

    /// <summary>Hides the point's marker while the bus is inside.</summary>
    public void Hide() => to_hide?.SetActive(false);

    /// <summary>Brings the marker back 3 s after the bus left (points with an officer stay hidden).</summary>
    public void Unhide()
    {
        if (police != null) return;
        last_update = Time.time;
        unhide = true;
    }
}

/// <summary>A speed camera volume.</summary>
public sealed class Radar : Component
{
    public int speed_limit = 90;
}

/// <summary>An officer standing at a police check point.</summary>
public sealed class Police : Component
{
    public PathFollower? path_follow;
    /// <summary>End of the officer's walk, placed at the bus.</summary>
    public Transform? last_point;
    /// <summary>The officer's body.</summary>
    public GameObject? policeman;
    public bool done_once;
    /// <summary>The way the officer walks to the bus, from where he stands.</summary>
    public List<Vector3> walk_path = new();
}
