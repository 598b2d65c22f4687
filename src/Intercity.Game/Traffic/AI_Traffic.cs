using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// One traffic spawner per lane container of the map. PLACEHOLDER SEAM: the traffic work fills in
/// the spawning ring; the drive already starts, retargets and clears spawners through these calls.
/// </summary>
public class AI_Traffic : Component
{
    public MainGameplay? main;
    public GameObject? waypoints;
    public GameObject? target;
    public float spawn_distance_near, spawn_distance_far;
    public bool closed, highway;
    public int max_cars;

    /// <summary>Starts spawning cars along the container for the given target.</summary>
    public virtual void Go(MainGameplay m, GameObject container, GameObject vehicle, float near, float far,
        bool isClosed, bool isHighway, int maxCars, bool reserved1, bool reserved2)
    {
        main = m;
        waypoints = container;
        target = vehicle;
        spawn_distance_near = near;
        spawn_distance_far = far;
        closed = isClosed;
        highway = isHighway;
        max_cars = maxCars;
    }

    /// <summary>Follows a new bus after a change of bus.</summary>
    public virtual void ChangeTarget(GameObject vehicle) => target = vehicle;

    /// <summary>Removes every traffic car (before a map switch).</summary>
    public virtual void KillAllCars() { }
}
