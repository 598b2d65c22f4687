using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The gameplay scene's block loader: keeps the current piece's blocks and the plant models loaded.</summary>
public sealed class MainLoader : Component
{
    /// <summary>Blocks ("Prefabs/…") of the current piece held loaded.</summary>
    public List<Prefab> prefabs = new();
    /// <summary>Plant models ("Vegetation/…"), loaded once per gameplay scene.</summary>
    public List<Prefab> vegPrefabs = new();
    public bool done;
    /// <summary>Names read from the current piece's block list.</summary>
    public List<string> pf = new();
}

/// <summary>A plant container of a map piece: its nodes named like a plant model are placeholders for it.</summary>
public sealed class Vegetation : Component
{
    public MainLoader? mainLoader;
    public bool doneOnce;
}

/// <summary>A lamp post or a group of them: halos switched on at night.</summary>
public sealed class StreetLight : Component
{
    /// <summary>The gameplay controller, found at start on the scene object named "Main".</summary>
    public MainGameplay? main;
    public List<GameObject> halos = new();
    public float last_update;
}
