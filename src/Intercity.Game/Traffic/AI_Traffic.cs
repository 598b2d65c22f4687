using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// One traffic spawner per lane container of the map: keeps cars from the "Traffic" pool alive on
/// the container's lane in a ring around the bus.
/// </summary>
public class AI_Traffic : Component
{
    /// <summary>Owner; the cars read the hour of day through it.</summary>
    public MainGameplay? main;
    public GameObject? waypointContainer;
    /// <summary>The player's bus; spawn distances are measured from it.</summary>
    public GameObject? truck;
    /// <summary>The container's direct children in order, read once at start.</summary>
    public readonly List<Transform> waypoints = new();
    public int totalCars;
    public int maxCars = 2;
    public float minimumDistance = 200f, maximumDistance = 350f;
    public bool closedTrack = true;
    public bool highway;
    public bool headlights_on;
    public bool allow_trucks;
    /// <summary>Kept as given; nothing reads it.</summary>
    public bool mm;
    public float last_update;

    /// <summary>Starts spawning cars along the container around the bus.</summary>
    public virtual void Go(MainGameplay m_main, GameObject m_waypointContainer, GameObject m_truck, float minDist, float maxDist,
        bool closed, bool hw, int mcars, bool mm, bool lights_on)
    {
        main = m_main;
        waypointContainer = m_waypointContainer;
        truck = m_truck;
        waypoints.Clear();
        var t = m_waypointContainer.transform;
        for (int i = 0; i < t.childCount; i++) waypoints.Add(t.GetChild(i));
        minimumDistance = minDist;
        maximumDistance = maxDist;
        maxCars = mcars;
        closedTrack = closed;
        highway = hw;
        headlights_on = lights_on;
        this.mm = mm;
        allow_trucks = m_waypointContainer.GetComponent<Waypoints>()?.AllowTrucks ?? false;
        if (Level.GetDeviceRange() == 0) maxCars = 1;
    }

    /// <summary>Follows a new bus after a change of bus.</summary>
    public virtual void ChangeTarget(GameObject p) => truck = p;

    /// <summary>Removes every traffic car (before a map switch).</summary>
    public virtual void KillAllCars() { }
}
