using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A city's bus station, or a broken-down bus on the road. The object itself stands where the
/// depot point is spawned; its nodes mark the bay, the unload bay and the camera places.
/// </summary>
public sealed class BusStation : Component
{
    /// <summary>The gameplay controller, found on creation on the scene object named "Main".</summary>
    public MainGameplay? main;
    public City? current_city;
    /// <summary>Where arriving buses stop to unload; jobs to this city point here.</summary>
    public Transform? unload_point;
    /// <summary>Destination marker for the minimap route.</summary>
    public Transform? minimap_unload;
    public int last_random = -1;
    /// <summary>Platform announced for departures.</summary>
    public int platform_number = 1;
    /// <summary>Camera places for the boarding and the unloading scenes.</summary>
    public Transform? cam_pos, cam_pos_finish;
    /// <summary>The bay where the bus is parked for boarding and unloading.</summary>
    public Transform? bus_pos;
    public Transform[] static_human_spawn_points = Array.Empty<Transform>();
    /// <summary>Boarding paths, one per waiting passenger, each of at least 11 waypoints.</summary>
    public WalkPath[] human_paths = Array.Empty<WalkPath>();
    /// <summary>Paths of passengers leaving the bus here.</summary>
    public WalkPath[] human_paths_exit = Array.Empty<WalkPath>();
    public bool start_checking;
    public bool done_once_finish, done_once_finish2;
    public float last_update_finish;
    public int pass_entered;
    /// <summary>A broken-down bus on the road, not a city station.</summary>
    public bool brokenbus_station;
}

/// <summary>
/// A walking path: its object stands where a figure waits or starts; the waypoints are world
/// positions in walking order.
/// </summary>
public sealed class WalkPath : Component
{
    public List<Vector3> waypoints = new();
}

/// <summary>A road sign with three city names and an arrow group for each.</summary>
public sealed class DirectionSign : Component
{
    public TextMesh? city0_textmesh, city1_textmesh, city2_textmesh;
    public GameObject? arrows0, arrows1, arrows2;
}
