using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.World;

/// <summary>
/// Registers the world: every map piece under "Maps/", its block list under "MapsTXT/" and its
/// blocks under "Prefabs/", the plant list "forest" and the plants under "Vegetation/", the
/// depot-point and unload-marker templates, and the minimap's overview.
/// </summary>
[ContentModule(Order = 10)]
public static class WorldContent
{
    public const string Forest = "forest";
    public const string DepotPoint = "Points/point_warehouse";
    public const string UnloadMarker = "Points/point_unload";
    public const string Overview = "Minimap/Overview";

    public static WorldData World => WorldGen.World;

    public static void Register()
    {
        var world = World;
        foreach (var piece in world.pieces)
        {
            var p = piece;
            // The piece's geometry and ground collision are its slow part: a switch builds them ahead
            // while the cover comes down.
            Resources.Register("Maps/" + p.mapPath, new Prefab(p.ShortName, root => PieceBuilder.Build(root, p), () =>
            {
                var geo = PieceGeometry.For(p);
                EnsureBlocks(p, geo);
                PieceBuilder.PrepareColliders(geo);
            }));
            // The block list needs the piece's geometry; it is built when the list is first read.
            Resources.Register("MapsTXT/" + p.ShortName, () =>
            {
                var geo = PieceGeometry.For(p);
                EnsureBlocks(p, geo);
                return new TextAsset(string.Concat(geo.blockNames.Select(n => n + ",")));
            });
        }
        Resources.Register(Forest, () => new TextAsset(string.Concat(WorldModels.Plants.Select(n => n + ","))));
        foreach (var plant in WorldModels.Plants)
        {
            var name = plant;
            Resources.Register("Vegetation/" + name, new Prefab(name, root =>
            {
                root.layer = PieceGeometry.LayerVegetation;
                root.AddComponent<MeshRenderer>(r => { r.mesh = WorldModels.Plant(name, true); r.material = WorldMaterials.Foliage; r.isStatic = true; });
            }));
        }
        Resources.Register(DepotPoint, new Prefab("point_warehouse", root => PieceBuilder.BuildPointTemplate(root, "point_warehouse")));
        Resources.Register(UnloadMarker, new Prefab("point_unload", root => PieceBuilder.BuildPointTemplate(root, "point_unload")));
        Resources.Register(Overview, new Prefab("MinimapOverview", root => WorldMap.BuildOverview(root, world)));
    }

    private static readonly HashSet<string> registeredBlocks = new();

    /// <summary>Registers the blocks of a piece under "Prefabs/" once its geometry exists.</summary>
    public static void EnsureBlocks(PieceData p, PieceGeometry geo)
    {
        lock (registeredBlocks)
        {
            foreach (var name in geo.blockNames)
            {
                if (!registeredBlocks.Add(name) && Resources.Exists("Prefabs/" + name)) continue;
                var blockName = name;
                var piece = p;
                Resources.Register("Prefabs/" + name, new Prefab(name, root =>
                {
                    var g = PieceGeometry.For(piece);
                    if (g.blocks.TryGetValue(blockName, out var b)) PieceBuilder.BuildBlock(root, b);
                }));
            }
        }
    }

    /// <summary>
    /// The gameplay scene's city table: one <see cref="City"/> per city in map-id order, each
    /// with its <see cref="BusStation"/> and the station's nodes at the same places as the
    /// station of the city's map piece.
    /// </summary>
    public static City[] BuildCityTable(Transform parent)
    {
        var world = World;
        var cities = new City[world.cities.Count];
        for (int i = 0; i < cities.Length; i++)
        {
            var c = world.cities[i];
            var go = new GameObject("City_" + c.info.resourceName, parent);
            go.transform.position = c.station.unloadPoint.position;
            cities[i] = go.AddComponent<City>(city =>
            {
                city.id = c.info.id;
                city.near_cities_dist_1 = (int[])c.near1.Clone();
                city.near_cities_dist_2 = (int[])c.near2.Clone();
            });
        }
        for (int i = 0; i < cities.Length; i++)
            cities[i].bus_station = PieceBuilder.BuildStation(cities[i].transform, world.cities[i].station, "BusStation", cities[i]);
        return cities;
    }

    /// <summary>Where a city's station sends arriving buses (for tests and tools).</summary>
    public static Vector3 UnloadPoint(int cityId) => World.cities[cityId].station.unloadPoint.position;
}
