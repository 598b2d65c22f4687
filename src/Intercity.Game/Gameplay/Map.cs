using Intercity.Engine;

namespace Intercity.Game;

/// <summary>Sits on the root of every map piece: its id, where a new game starts and where arriving buses are placed.</summary>
public sealed class Map : Component
{
    /// <summary>Map id of this piece ("0".."22" cities, "road_a".."road_c", anything else a highway).</summary>
    public string id = "";
    /// <summary>Start point of a new game on this piece.</summary>
    public Transform? init_spawn;
    /// <summary>Where the bus is placed when it arrives from a neighbouring piece; indexed by a switch volume's enter_spawn_id.</summary>
    public Transform[] enter_spawn_points = Array.Empty<Transform>();
    /// <summary>Traffic lane containers, one spawner each.</summary>
    public Waypoints[] waypoints = Array.Empty<Waypoints>();
}

/// <summary>On a trigger volume tagged "switch_map": the piece to switch to and the entry point to use there.</summary>
public sealed class SwitchMap : Component
{
    public string map_id = "";
    public int enter_spawn_id;
}
