/*
 * Turns a PieceData record into live objects under a root, in one pass through Build, which hands
 * points, junctions, gates, crossings, stations, trailers and signs to private helpers. Positions
 * in the data are absolute, so the helpers create an object under its parent first and then set
 * its world position. Components get their references while the tree is being built, which is why
 * a thing that is referred to is made before the thing that refers to it. Night objects and far
 * materials are registered with StreetLight and LitWindows, which do the later switching.
 * BuildBlock and PrepareColliders serve the merged geometry and share one test for drivable
 * ground. ZebraCycle and LaneOccupancy are the runtime components that Build attaches to crossings
 * and checked lanes.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;
using Barrier = Intercity.Game.Barrier;

namespace Intercity.Content.World;

/// <summary>
/// Builds a map piece's object tree from its data, the way the scene editor would have saved it:
/// the <see cref="Map"/> on the root, spawn nodes, lane containers, every tagged trigger volume
/// with its component, the road furniture that reacts to them, the plant placeholders, and the
/// piece's blocks of merged geometry.
/// </summary>
public static class PieceBuilder
{
    /// <summary>
    /// Volume and BuildPointTemplate put their trigger boxes on this layer, while the visible
    /// marker parts beneath them go on the street objects layer instead.
    /// </summary>
    public const int LayerTriggers = 2;

    /// <summary>
    /// Both cube maps are shared instances handed by reference to the probes of whichever piece is
    /// built, so changing one at run time would show in other pieces too.
    /// </summary>
    public static readonly CubeMap TownReflection = new() { name = "town", tint = new Color(0.78f, 0.78f, 0.82f) };
    public static readonly CubeMap OpenReflection = new() { name = "gameplay", tint = new Color(0.9f, 0.97f, 1f) };

    /// <summary>
    /// The probe sits 3 m above the given spot, at about bus height rather than on the road
    /// surface. The same name goes on the object and into cubePointName.
    /// </summary>
    public static void AddCubePoint(Transform parent, string name, Vector3 at, CubeMap map)
    {
        var go = new GameObject(name, parent) { tag = "Cubemap" };
        go.transform.position = at + new Vector3(0f, 3f, 0f);
        go.AddComponent<CubePoint>(c => { c.cubePointName = name; c.cubemaps = map; });
    }

    /// <summary>
    /// Expects a root without a Map component, since it adds one. Sections that need the Map write
    /// to it directly, and the others hang their objects under named containers.
    /// </summary>
    public static void Build(GameObject root, PieceData p)
    {
        var geo = PieceGeometry.For(p);
        // This has to come before the block loop at the end, which looks blocks up by name under
        // "Prefabs/" and silently passes over a name that finds nothing.
        WorldContent.EnsureBlocks(p, geo);
        var map = root.AddComponent<Map>(m => m.id = p.mapId);

        var spawns = Child(root.transform, "Spawns");
        map.init_spawn = Node(spawns, "init_spawn", p.initSpawn).transform;
        var entries = new Transform[p.entries.Count];
        // Index order is kept: p.entries[k] becomes enter_spawn_k and slot k of the map's array.
        // Reordering the entries in the data therefore changes which spawn an index selects.
        for (int k = 0; k < entries.Length; k++) entries[k] = Node(spawns, "enter_spawn_" + k, p.entries[k]).transform;
        map.enter_spawn_points = entries;

        // Reflection probes where the bus arrives: a street's greys in town, open sky out of it.
        var town = p.kind == PieceKind.City;
        // Only PieceKind.City gets the town reflection; any other kind falls through to the open
        // one.
        var surroundings = town ? TownReflection : OpenReflection;
        AddCubePoint(spawns.transform, "cube_init", p.initSpawn.position, surroundings);
        for (int k = 0; k < p.entries.Count; k++) AddCubePoint(spawns.transform, "cube_entry_" + k, p.entries[k].position, surroundings);

        var lanesRoot = Child(root.transform, "Waypoints");
        var lanes = new Waypoints[p.lanes.Count];
        for (int i = 0; i < lanes.Length; i++)
        {
            var l = p.lanes[i];
            var go = new GameObject("waypoints_" + l.name, lanesRoot.transform);
            // Slot i of the map's waypoints matches p.lanes[i]. A lane without points still gets
            // its object and component, so the numbering has no holes.
            lanes[i] = go.AddComponent<Waypoints>(w => { w.closed = l.closed; w.max_cars = l.maxCars; w.Highway = l.highway; w.AllowTrucks = l.allowTrucks; });
            for (int k = 0; k < l.points.Count; k++)
            {
                // The points are children created in driving order and named by index, so both
                // child order and name carry the sequence of the lane.
                var wp = new GameObject("wp" + k, go.transform);
                wp.transform.position = l.points[k];
            }
        }
        map.waypoints = lanes;

        var exits = Child(root.transform, "Exits");
        foreach (var e in p.exits)
        {
            var go = Volume(exits.transform, e.volume);
            // The target map and the spawn id are copied as they stand. Nothing here checks that
            // the other map has such an entry.
            go.AddComponent<SwitchMap>(s => { s.map_id = e.targetMap; s.enter_spawn_id = e.enterSpawnId; });
        }

        var points = Child(root.transform, "Points");
        foreach (var pt in p.points) BuildPoint(points.transform, pt);
        foreach (var r in p.radars)
        {
            var go = Volume(points.transform, r.volume);
            go.AddComponent<Radar>(c => c.speed_limit = r.speedLimit);
        }

        var zones = Child(root.transform, "Zones");
        foreach (var z in p.zones) Volume(zones.transform, z);
        foreach (var lc in p.laneChecks)
        {
            // The Lane is made first because three components point at it: the occupancy counter
            // and the two CheckLanes. LaneOccupancy shares the object that holds the lane's
            // trigger box, so that box's enter and exit events reach it.
            var laneGo = Volume(zones.transform, lc.lane);
            var lane = laneGo.AddComponent<Lane>();
            laneGo.AddComponent<LaneOccupancy>(o => o.lane = lane);
            Volume(zones.transform, lc.start).AddComponent<CheckLane>(c => c.lane = lane);
            // Start and release get the same component with the same lane; what sets them apart is
            // their volume data, such as tag and place.
            Volume(zones.transform, lc.release).AddComponent<CheckLane>(c => c.lane = lane);
        }
        foreach (var z in p.zebras)
        {
            // A crossing without zones has nothing to switch, so no object or cycle is made for
            // it.
            if (z.zones.Count == 0) continue;
            var go = new GameObject("pedestrian_crossing", zones.transform);
            go.transform.position = z.centre;
            // The phase comes from the position, so it is the same on each load yet differs
            // between places. With X + Z = 165 it is 165 % 17 = 12, and the first quiet spell
            // lasts 24 - 12 = 12 s. The remainder keeps the sign of the sum: -20 gives -3, and a
            // first wait of 27 s.
            var cycle = go.AddComponent<ZebraCycle>(c => c.phase = (z.centre.X + z.centre.Z) % 17f);
            foreach (var v in z.zones) cycle.zones.Add(Volume(go.transform, v));
        }

        var lights = Child(root.transform, "TrafficLights");
        foreach (var j in p.junctions) BuildJunction(lights.transform, j);
        foreach (var g in p.gates) BuildGate(zones.transform, g);
        foreach (var lc in p.levelCrossings) BuildLevelCrossing(root.transform, lc);
        foreach (var bb in p.brokenBuses) BuildBrokenBus(root.transform, bb);
        foreach (var t in p.trailers) BuildTrailer(root.transform, t);
        foreach (var s in p.signs) BuildSignText(root.transform, s);
        foreach (var pr in p.props) BuildPropText(root.transform, pr);
        if (p.station != null) BuildStationSign(root.transform, p);

        // Lamps, lit windows and floodlit landmarks glow at night; the street lights switch them.
        var glow = Child(root.transform, "StreetLights");
        var sl = glow.AddComponent<StreetLight>();
        // Makes one hidden object per mesh and lists it in sl.halos, so StreetLight can show it
        // later. An object left out of that list would stay inactive, as nothing else here turns
        // it on.
        void NightLights(List<(Vector3 centre, Mesh mesh)> lights, string name, int layer, Material material)
        {
            foreach (var (centre, mesh) in lights)
            {
                var h = new GameObject(name, glow.transform) { layer = layer };
                h.transform.position = centre;
                h.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
                h.SetActive(false);
                sl.halos.Add(h);
            }
        }
        NightLights(geo.glow, "halo", PieceGeometry.LayerStreetObjects, WorldMaterials.Glow);
        NightLights(geo.pools, "lamp_pool", PieceGeometry.LayerStreetObjects, WorldMaterials.LampPool);
        NightLights(geo.floodlights, "floodlit_landmark", PieceGeometry.LayerBuildings, WorldMaterials.Floodlit);
        // On the far layer the shells stay in the static batches: their own material is shown
        // (opaque) at night and skipped (the far layer draws only opaque) by day, so switching
        // them never rebuilds the batches. One material per piece, so two games never share it.
        if (geo.farFloodlights.Count > 0)
        {
            // It starts transparent, which is the day state, so the shells stay unseen until the
            // material is switched. It is listed in sl.shells once, however many shells share it,
            // and a piece without far shells makes none.
            var far = new Material("world_floodlit_far", Color.white) { unlit = true, blend = BlendMode.Transparent };
            sl.shells.Add(far);
            foreach (var (centre, mesh) in geo.farFloodlights)
            {
                var h = new GameObject("floodlit_landmark_far", glow.transform) { layer = Camera.BackdropLayer };
                h.transform.position = centre;
                // These objects stay active and are never put in sl.halos: toggling them one by
                // one would undo the point of keeping them in the static batches.
                h.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = far; r.isStatic = true; });
            }
        }
        var windows = Child(root.transform, "LitWindows");
        var lit = windows.AddComponent<LitWindows>();
        foreach (var (centre, mesh, group) in geo.windows)
        {
            var h = new GameObject("windows_" + group, windows.transform) { layer = PieceGeometry.LayerBuildings };
            h.transform.position = centre;
            h.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = WorldMaterials.Glow; });
            h.SetActive(false);
            // The group number is used directly as an index, so the geometry must supply only
            // groups that LitWindows has a list for; another number would throw here.
            lit.groups[group].Add(h);
        }
        // The far skyline's windows stay in the static batches, one material per night state and
        // piece (two games never share one), switched as the far floodlights are.
        var farLit = new Material?[LitWindows.Nights.Length];
        foreach (var (centre, mesh, night) in geo.farWindows)
        {
            var m = farLit[night];
            if (m == null)
            {
                farLit[night] = m = new Material("world_windows_far", Color.white) { unlit = true, blend = BlendMode.Transparent, emission = new Color(0.55f, 0.42f, 0.2f), emissionIntensity = 1f };
                // Registered only when the material is created, so LitWindows holds each night's
                // material once and not once per mesh.
                lit.far.Add((night, m));
            }
            var h = new GameObject("windows_far_" + night, windows.transform) { layer = Camera.BackdropLayer };
            h.transform.position = centre;
            h.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = m; r.isStatic = true; });
        }

        var veg = Child(root.transform, "Vegetation");
        veg.AddComponent<Vegetation>();
        foreach (var t in p.trees)
        {
            var tree = new GameObject(t.model, veg.transform) { layer = PieceGeometry.LayerVegetation };
            tree.transform.position = t.position;
            tree.transform.rotation = MathUtil.FromEuler(0, t.yaw, 0);
            tree.transform.localScale = new Vector3(t.scale);
            // The mesh is fetched by model name and the material is shared; size and turn come
            // from the transform alone, so trees of one model differ only by their placement.
            tree.AddComponent<MeshRenderer>(r => { r.mesh = WorldModels.Plant(t.model, false); r.material = WorldMaterials.Foliage; r.isStatic = true; });
        }

        // Blocks of merged geometry, unless the block loader chose to leave some out.
        var blocks = Child(root.transform, "Blocks");
        // The loader is looked up once, before the loop. A null result means nobody chose, and all
        // the blocks are then tried.
        var loader = FindLoader(root.world);
        foreach (var name in geo.blockNames)
        {
            // A block is left out only if the loader has finished, lists the name in pf and yet
            // does not hold a prefab of that name. A name that pf doesn't list is built
            // regardless, and so is everything while done is still false.
            if (loader != null && loader.done && loader.pf.Contains(name) && !Holds(loader, name)) continue;
            var prefab = Resources.Load<Prefab>("Prefabs/" + name);
            if (prefab == null) continue;
            // The instance goes at the block's centre without rotation, so the block's contents
            // have to be laid out relative to that centre.
            GameObject.Instantiate(prefab, geo.blocks[name].centre, Quaternion.Identity, blocks.transform);
        }
    }

    private static MainLoader? FindLoader(GameWorld world)
    {
        // Either step may come up empty, a missing object or an object without the component, and
        // both give null.
        var go = world.Find("MainLoader");
        return go?.GetComponent<MainLoader>();
    }

    private static bool Holds(MainLoader loader, string name)
    {
        // A linear search by prefab name, run from Build only for names that pf contains.
        foreach (var p in loader.prefabs)
            if (p.name == name) return true;
        return false;
    }

    /// <summary>Whether a block's part is ground the wheels drive on (a mesh collider).</summary>
    private static bool IsGround(BlockGeometry b, Material material) => b.surface && material == WorldMaterials.Ground;

    /// <summary>The collision triangles of a piece's ground, built ahead off the main thread.</summary>
    public static void PrepareColliders(PieceGeometry geo)
    {
        // Uses the same IsGround test as BuildBlock, so the meshes prepared here are just those
        // that get a MeshCollider there. If the two tests drifted apart, some meshes would be
        // prepared for nothing or not prepared at all.
        foreach (var b in geo.blocks.Values)
            foreach (var (material, mesh) in b.parts)
                if (IsGround(b, material)) MeshCollider.Prepare(mesh);
    }

    /// <summary>One block: a static renderer per material, surfaces to drive on, solid boxes.</summary>
    public static void BuildBlock(GameObject root, BlockGeometry b)
    {
        // The render parts keep the block's own layer; the solid boxes may land on another one,
        // chosen below.
        root.layer = b.layer;
        foreach (var (material, mesh) in b.parts)
        {
            var go = new GameObject(mesh.name, root.transform) { layer = b.layer };
            go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; r.isStatic = true; });
            if (IsGround(b, material))
                go.AddComponent<MeshCollider>(c => c.sharedMesh = mesh);
        }
        // Without boxes the "solids" object is not created, and the block is drawn, or driven on,
        // but has no box to bump into.
        if (b.boxes.Count == 0) return;
        // Building blocks keep their layer for collisions. Boxes from a block on any other layer
        // count as street objects.
        int solidLayer = b.layer == PieceGeometry.LayerBuildings ? PieceGeometry.LayerBuildings : PieceGeometry.LayerStreetObjects;
        var solids = new GameObject("solids", root.transform) { layer = solidLayer };
        // Box centres are given in the same space as the root's position, so subtracting it gives
        // the collider centre local to "solids", which sits unturned at the root.
        var origin = root.transform.position;
        foreach (var (centre, size, yaw) in b.boxes)
        {
            // The yaw in quarter turns: 270 gives 3, while 45 gives 0.5. The tolerance of 0.01 is
            // 0.9 degrees, so 90.5 still counts as square and loses its half degree. A yaw of
            // 359.5 gives 3.994, rounds to 4 and is square as well.
            float q = MathUtil.Wrap360(yaw) / 90f;
            bool square = MathF.Abs(q - MathF.Round(q)) < 0.01f;
            if (square)
            {
                // An odd number of quarter turns puts the box's width along z, so X and Z trade
                // places: 10 by 4 at 90 degrees becomes 4 by 10. At 0 or 180 the size stands. This
                // lets square boxes share one object instead of needing a transform each.
                bool swap = ((int)MathF.Round(q)) % 2 == 1;
                var s = swap ? new Vector3(size.Z, size.Y, size.X) : size;
                solids.AddComponent<BoxCollider>(c => { c.center = centre - origin; c.size = s; });
            }
            else
            {
                // A collider takes its rotation from its object, so a box at a slanting angle
                // needs an object of its own.
                var go = new GameObject("solid", solids.transform) { layer = solidLayer };
                go.transform.position = centre;
                go.transform.rotation = MathUtil.FromEuler(0, yaw, 0);
                go.AddComponent<BoxCollider>(c => c.size = size);
            }
        }
    }

    // ------------------------------------------------------------------ helpers

    internal static GameObject Child(Transform parent, string name) => new(name, parent);

    /// <summary>
    /// The pose is absolute and is set after parenting, so it holds even where the parent has been
    /// moved or turned, as a station's object is.
    /// </summary>
    internal static GameObject Node(GameObject parent, string name, Pose pose)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.position = pose.position;
        go.transform.rotation = pose.Rotation;
        return go;
    }

    /// <summary>A trigger volume: tagged, sized, on the trigger layer.</summary>
    internal static GameObject Volume(Transform parent, VolumeData v)
    {
        // The box is centred on the object, so v.center is the middle of the volume and not its
        // floor. Code that places things on the ground has to go down by half the height, as
        // AddMarker does.
        var go = new GameObject(v.name, parent) { tag = v.tag, layer = LayerTriggers };
        go.transform.position = v.center;
        go.transform.rotation = MathUtil.FromEuler(0, v.yaw, 0);
        go.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = v.size; });
        return go;
    }

    /// <summary>
    /// One material per tag, shared by the markers of all pieces and kept for the life of the
    /// program, so tinting one marker's material would tint the others with that tag.
    /// </summary>
    private static readonly Dictionary<string, Material> markerMaterials = new();

    internal static Material MarkerMaterial(string tag)
    {
        // The lookup and the insert happen under one lock, because a Dictionary can't take
        // concurrent writes and two callers could otherwise each make a material for the same tag.
        lock (markerMaterials)
        {
            if (markerMaterials.TryGetValue(tag, out var m)) return m;
            return markerMaterials[tag] = WorldMaterials.Marker(MarkerColour(tag));
        }
    }

    /// <summary>A point's colour, the same on its marker in the street and its dot on the map.</summary>
    internal static Color MarkerColour(string tag) => tag switch
    {
        "point_gas" => new Color(0.95f, 0.55f, 0.1f),
        "point_service" => new Color(0.2f, 0.55f, 0.95f),
        "point_sleep" => new Color(0.35f, 0.85f, 0.35f),
        "point_warehouse" => new Color(0.95f, 0.8f, 0.15f),
        "point_unload" => new Color(0.2f, 0.9f, 0.4f),
        "point_brokenbus" => new Color(0.95f, 0.3f, 0.2f),
        _ => new Color(0.3f, 0.4f, 0.95f),
    };

    /// <summary>
    /// A tag not listed gives an empty text, and the label object is made all the same.
    /// "police_trigger" has a word here but no colour of its own, so it takes the default blue.
    /// </summary>
    internal static string MarkerLabel(string tag) => tag switch
    {
        "point_gas" => "FUEL",
        "point_service" => "REPAIR",
        "point_sleep" => "REST",
        "point_warehouse" => "JOBS",
        "point_unload" => "UNLOAD",
        "point_brokenbus" => "HELP",
        "police_trigger" => "POLICE",
        _ => "",
    };

    /// <summary>A point: the volume with its <see cref="Point"/>, the floor marking and the floating sign.</summary>
    public static GameObject BuildPoint(Transform parent, PointData pt)
    {
        // The trigger object carries the volume's tag, while the marker's colour and word follow
        // pt.tag. The Point is added before AddMarker, which fills in its to_hide and rotable.
        var go = Volume(parent, pt.volume);
        var point = go.AddComponent<Point>();
        AddMarker(go, pt.volume, pt.tag, point);
        if (pt.police) point.police = BuildOfficer(go.transform, pt.officer);
        return go;
    }

    /// <summary>A point template at the origin (the depot point and the unload marker the gameplay spawns).</summary>
    public static void BuildPointTemplate(GameObject root, string tag)
    {
        root.tag = tag;
        root.layer = LayerTriggers;
        var v = new VolumeData(tag, Vector3.Zero, new Vector3(4.5f, 4, 14), 0);
        // Unlike Volume, the box is raised by half its height, so it spans 0 to 4 m above the root
        // and the root itself stands on the ground.
        root.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = v.size; c.center = new Vector3(0, 2, 0); });
        var point = root.AddComponent<Point>();
        // The floor height is passed in because the usual sum assumes a centred box: -4 / 2 + 0.55
        // = -1.45 would put the plate below the ground here.
        AddMarker(root, v, tag, point, floorAt: 0.05f);
    }

    private static void AddMarker(GameObject go, VolumeData v, string tag, Point point, float? floorAt = null)
    {
        var mat = MarkerMaterial(tag);
        var hide = new GameObject("marker", go.transform) { layer = PieceGeometry.LayerStreetObjects };
        // Measured from the object's origin: a centred volume 4 m high gives -2 + 0.55 = -1.45,
        // which is 0.55 m above the bottom of the box.
        float floor = floorAt ?? -v.size.Y / 2 + 0.55f;
        hide.transform.localPosition = new Vector3(0, floor, 0);
        // The plate is stretched to the volume's footprint. The icon is its sibling and not its
        // child, so the stretch doesn't distort it.
        hide.transform.localScale = new Vector3(v.size.X, 1, v.size.Z);
        hide.AddComponent<MeshRenderer>(r => { r.mesh = WorldModels.MarkerPlate; r.material = mat; });
        var icon = new GameObject("icon", go.transform) { layer = PieceGeometry.LayerStreetObjects };
        icon.transform.localPosition = new Vector3(0, floor + 4.2f, 0);
        icon.AddComponent<MeshRenderer>(r => { r.mesh = WorldModels.MarkerIcon; r.material = mat; });
        // Parented to the icon so that the word turns along with it.
        var label = new GameObject("label", icon.transform) { layer = PieceGeometry.LayerStreetObjects };
        label.transform.localPosition = new Vector3(0, 0, -0.08f);
        label.AddComponent<TextMesh>(t => { t.text = MarkerLabel(tag); t.characterSize = 0.42f; t.color = Color.white; t.doubleSided = true; });
        // Point gets the plate and the icon separately: acting on to_hide leaves the icon and its
        // word alone.
        point.to_hide = hide;
        point.rotable = icon;
    }

    private static Police BuildOfficer(Transform parent, Pose pose)
    {
        var go = new GameObject("police_officer", parent) { layer = 23 };
        go.transform.position = pose.position;
        go.transform.rotation = pose.Rotation;
        var body = new GameObject("policeman", go.transform) { layer = 23 };
        var mb = new MeshBuilder();
        var uniform = new Color(0.1f, 0.18f, 0.35f);
        // The boxes stack up from the feet at y = 0: legs to 0.9, torso to 1.6, head to 1.89 and a
        // cap to 1.98. The collider below covers 0 to 1.9.
        mb.AddBox(new Vector3(0, 0.45f, 0), new Vector3(0.4f, 0.9f, 0.25f), uniform);
        mb.AddBox(new Vector3(0, 1.25f, 0), new Vector3(0.5f, 0.7f, 0.3f), new Color(0.85f, 0.85f, 0.3f));
        mb.AddBox(new Vector3(0, 1.75f, 0), new Vector3(0.24f, 0.28f, 0.26f), new Color(0.85f, 0.68f, 0.55f));
        mb.AddBox(new Vector3(0, 1.93f, 0), new Vector3(0.3f, 0.1f, 0.32f), uniform);
        body.AddComponent<MeshRenderer>(r => { r.mesh = mb.ToMesh("officer"); r.material = WorldMaterials.Walls; });
        body.AddComponent<BoxCollider>(c => { c.size = new Vector3(0.5f, 1.9f, 0.35f); c.center = new Vector3(0, 0.95f, 0); });
        var follow = go.AddComponent<PathFollower>(f => f.speed = 1.3f);
        // Placed under the point and not under the officer, so it stays put when the officer
        // walks.
        var last = new GameObject("last_point", parent);
        last.transform.position = pose.position;
        return go.AddComponent<Police>(pc =>
        {
            pc.path_follow = follow;
            pc.policeman = body;
            pc.last_point = last.transform;
            pc.walk_path.Add(pose.position);
            // The walk is two points: the starting place and 2.5 m straight ahead of it.
            pc.walk_path.Add(pose.position + pose.Forward * 2.5f);
        });
    }

    private static void BuildJunction(Transform parent, JunctionData j)
    {
        var go = new GameObject("junction", parent);
        go.transform.position = j.centre;
        var sem = go.AddComponent<Semafor>();
        for (int i = 0; i < j.heads.Count; i++)
        {
            var h = j.heads[i];
            var zone = Volume(go.transform, h.stopZone);
            zone.name = "semafor_" + i;
            // Only the first head starts on, and this must agree with the lamps lit at the end of
            // the inner loop.
            var part = zone.AddComponent<SemaforPart>(sp => sp.isOn = i == 0);
            // Lit lenses in front of the dark ones of the hung head: red at the top, green at the bottom.
            var f = h.pole.Forward;
            for (int k = 0; k < 3; k++)
            {
                var lamp = new GameObject(k == 0 ? "red" : k == 1 ? "yellow" : "green") { layer = PieceGeometry.LayerStreetObjects };
                lamp.transform.SetParent(zone.transform, false);
                // Set in world space after parenting, so the stop zone's own place and yaw have no
                // effect. The lenses step down by 0.36 m: red at SignalTop, yellow 0.36 and green
                // 0.72 below it.
                lamp.transform.position = h.pole.position + new Vector3(0, CityGen.SignalTop - k * 0.36f, 0) + f * 0.302f;
                lamp.transform.rotation = h.pole.Rotation;
                var mat = k == 0 ? WorldMaterials.LampRed : k == 1 ? WorldMaterials.LampYellow : WorldMaterials.LampGreen;
                lamp.AddComponent<MeshRenderer>(r => { r.mesh = WorldModels.Lens; r.material = mat; });
                // A glow around the lit lens, so a driver reads the light from the chase view a block away.
                var glow = mat.emission;
                // The light sits on the lamp's own object, so switching the lamp on or off takes
                // the glow with it.
                lamp.AddComponent<Light>(l => { l.type = LightType.Point; l.range = 4.5f; l.intensity = 1.2f; l.color = glow; });
                (k == 0 ? part.reds : k == 1 ? part.yellows : part.greens).Add(lamp);
                // The cycle starts with the first head green and the others red.
                bool on = i == 0 ? k == 2 : k == 0;
                // For head 0 only k = 2, green, is on; for the others only k = 0, red. Yellow
                // starts off on all of them.
                lamp.SetActive(on);
            }
            // Parts are added in the order of j.heads, so index 0 in the list is the head that
            // starts green.
            sem.semafoare.Add(part);
        }
    }

    private static void BuildGate(Transform parent, GateData g)
    {
        var zone = Volume(parent, g.zone);
        var barrier = zone.AddComponent<Barrier>();
        // The arm hangs under the zone but is placed by g.pivot, which is absolute.
        barrier.arm = BuildArm(zone.transform, g.pivot, g.length, "gate_arm");
    }

    /// <summary>A barrier arm: a pivot at the post, the red and white pole along its local +x.</summary>
    private static Transform BuildArm(Transform parent, Pose pivot, float length, string name)
    {
        var pv = new GameObject(name, parent) { layer = PieceGeometry.LayerStreetObjects };
        // The pivot is raised 1 m above the pose, so the pole turns about the top of its post and
        // not about the ground.
        pv.transform.position = pivot.position + new Vector3(0, 1.0f, 0);
        pv.transform.rotation = pivot.Rotation;
        var mb = new MeshBuilder();
        // Stripes are about 0.8 m and are stretched to fill the length exactly: 5 m gives 6.25,
        // cut to 6 stripes of 0.83 m. The minimum of 2 keeps both colours on a short arm, so 1 m
        // gives two of 0.5 m.
        int stripes = Math.Max(2, (int)(length / 0.8f));
        float seg = length / stripes;
        for (int i = 0; i < stripes; i++)
            mb.AddBox(new Vector3(seg * (i + 0.5f), 0, 0), new Vector3(seg, 0.1f, 0.1f), i % 2 == 0 ? new Color(0.9f, 0.1f, 0.1f) : Color.white);
        var arm = new GameObject("arm", pv.transform) { layer = PieceGeometry.LayerStreetObjects };
        arm.AddComponent<MeshRenderer>(r => { r.mesh = mb.ToMesh(name); r.material = WorldMaterials.Metal; });
        return pv.transform;
    }

    private static void BuildLevelCrossing(Transform parent, LevelCrossingData lc)
    {
        // The crossing object carries its own volume, which the train drives into once past the road.
        var go = Volume(parent, lc.crossing);
        // Volume names the object after its data; this replaces that with a fixed name.
        go.name = "level_crossing";
        var cf = go.AddComponent<CaleFerata>();
        // The two stop volumes are kept by reference on CaleFerata, while the start volumes
        // further down are only made as children and rely on their own tags.
        cf.dont_cross0 = Volume(go.transform, lc.stop0);
        cf.dont_cross1 = Volume(go.transform, lc.stop1);
        foreach (var s in lc.starts) Volume(go.transform, s);
        float armLen = RoadProfile.Country.HalfWidth + 0.3f;
        var b0 = new GameObject("bariera0", go.transform);
        b0.transform.position = lc.barrier0.position;
        // The arms start up: traffic passes until a train comes.
        cf.bariera0 = b0.AddComponent<Barrier>(b => { b.arm = BuildArm(b0.transform, lc.barrier0, armLen, "crossing_arm0"); b.angle = 80; });
        var b1 = new GameObject("bariera1", go.transform);
        b1.transform.position = lc.barrier1.position;
        // Set up like the first arm, with the same angle of 80, so both begin raised.
        cf.bariera1 = b1.AddComponent<Barrier>(b => { b.arm = BuildArm(b1.transform, lc.barrier1, armLen, "crossing_arm1"); b.angle = 80; });
        // Stands 2.3 m up and 0.12 m in front of the given pose, and starts hidden; CaleFerata
        // gets the reference.
        GameObject Halo(Pose at, string name)
        {
            var h = new GameObject(name, go.transform) { layer = PieceGeometry.LayerStreetObjects };
            h.transform.position = at.position + new Vector3(0, 2.3f, 0) + at.Forward * 0.12f;
            h.transform.rotation = at.Rotation;
            h.AddComponent<MeshRenderer>(r => { r.mesh = WorldModels.Halo; r.material = WorldMaterials.LampRed; });
            h.SetActive(false);
            return h;
        }
        // The two lamps face opposite ways along the road, whatever the barriers' own rotation.
        // With a road yaw of 250, halo_0 faces 430 wrapped to 70 and halo_1 faces 250.
        var faceA = new Pose(lc.barrier0.position, MathUtil.Wrap360(lc.roadYaw + 180));
        var faceB = new Pose(lc.barrier1.position, lc.roadYaw);
        cf.halo_0 = Halo(faceA, "halo_0");
        cf.halo_1 = Halo(faceB, "halo_1");
        // Two sources on one object, so each is kept in its own field: a lookup by type could not
        // tell the bell from the train.
        cf.bell = go.AddComponent<AudioSource>(a => { a.loop = true; a.spatialBlend = 1; });
        cf.train_sound = go.AddComponent<AudioSource>(a => { a.loop = true; a.spatialBlend = 1; a.maxDistance = 900; });

        var train = new GameObject("train", go.transform) { tag = "train", layer = 11 };
        train.transform.position = lc.trainStart;
        train.transform.rotation = MathUtil.FromEuler(0, lc.trackYaw, 0);
        var body = new MeshBuilder(); var glass = new MeshBuilder();
        WorldModels.Train(body, glass);
        var bodyGo = new GameObject("train_body", train.transform) { layer = 11 };
        bodyGo.AddComponent<MeshRenderer>(r => { r.mesh = body.ToMesh("train"); r.material = WorldMaterials.Walls; });
        var glassGo = new GameObject("train_windows", train.transform) { layer = 11 };
        glassGo.AddComponent<MeshRenderer>(r => { r.mesh = glass.ToMesh("train_windows"); r.material = WorldMaterials.Glass; });
        train.AddComponent<Rigidbody>(rb => rb.isKinematic = true);
        // Covers 32 m either way along the track from the train's origin and from 0.2 to 4.2 m in
        // height. One box stands for the whole train, as the body and window meshes have no
        // collider.
        train.AddComponent<BoxCollider>(c => { c.size = new Vector3(3f, 4f, 64f); c.center = new Vector3(0, 2.2f, 0); });
        cf.train = train;
        var target = new GameObject("target_train_pos", go.transform);
        // A sibling of the train and not its child, so the target doesn't move along with it.
        target.transform.position = lc.trainTarget;
        cf.target_train_pos = target.transform;
    }

    private static void BuildBrokenBus(Transform parent, BrokenBusData bb)
    {
        // No city is passed, so the station's current_city stays null. The help point is parented
        // to the station and always gets the "point_brokenbus" marker, whatever tag its volume
        // has.
        var station = BuildStation(parent, bb.station, "BusStation_BrokenBus");
        var point = Volume(station.transform, bb.point);
        var pt = point.AddComponent<Point>();
        AddMarker(point, bb.point, "point_brokenbus", pt);
    }

    /// <summary>
    /// A station's object (at the depot point) with its nodes and walking paths, all at their
    /// absolute places; used for the gameplay scene's city table and for broken-down buses.
    /// </summary>
    public static BusStation BuildStation(Transform parent, StationData st, string name, City? city = null)
    {
        // The object itself is moved to the depot before its nodes are made; their poses are
        // absolute, so they end up where the data says.
        var go = new GameObject(name, parent);
        go.transform.position = st.depot.position;
        go.transform.rotation = st.depot.Rotation;
        Transform N(string n, Pose pose) => Node(go, n, pose).transform;
        var camPos = Node(go, "cam_pos", st.camPos);
        var camFinish = Node(go, "cam_pos_finish", st.camPosFinish);
        // Station cameras look down a little at the bay.
        camPos.transform.rotation = MathUtil.FromEuler(12, st.camPos.yaw, 0);
        // This replaces the rotation Node has just set: the yaw is kept and a pitch of 12 degrees
        // is added.
        camFinish.transform.rotation = MathUtil.FromEuler(12, st.camPosFinish.yaw, 0);
        var bs = go.AddComponent<BusStation>(b =>
        {
            b.current_city = city;
            b.brokenbus_station = st.brokenBus;
            b.platform_number = st.platformNumber;
        });
        bs.bus_pos = N("bus_pos", st.busPos);
        bs.unload_point = N("unload_point", st.unloadPoint);
        // The data holds only a position for this one, so it borrows the yaw of the unload point.
        bs.minimap_unload = N("minimap_unload", new Pose(st.minimapUnload, st.unloadPoint.yaw));
        bs.cam_pos = camPos.transform;
        bs.cam_pos_finish = camFinish.transform;
        var spawns = new Transform[st.staticSpawns.Count];
        for (int i = 0; i < spawns.Length; i++) spawns[i] = N("human_spawn_" + i, st.staticSpawns[i]);
        bs.static_human_spawn_points = spawns;
        bs.human_paths = Paths(go, "human_path_", st.boardingPaths);
        bs.human_paths_exit = Paths(go, "human_path_exit_", st.exitPaths);
        return bs;
    }

    private static WalkPath[] Paths(GameObject parent, string prefix, List<List<Vector3>> paths)
    {
        var result = new WalkPath[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            var go = new GameObject(prefix + i, parent.transform);
            // The object stands at the path's first point, so a path must have at least one; an
            // empty one throws here. AddRange copies the points, so later changes to the data's
            // list don't reach the component.
            go.transform.position = path[0];
            result[i] = go.AddComponent<WalkPath>(w => w.waypoints.AddRange(path));
        }
        return result;
    }

    private static void BuildTrailer(Transform parent, TrailerData t)
    {
        var go = new GameObject("Trailer", parent) { layer = 11 };
        go.transform.position = t.pose.position;
        go.transform.rotation = t.pose.Rotation;
        var mb = new MeshBuilder();
        WorldModels.TrailerBody(mb, out var hitchLocal);
        var body = new GameObject("trailer_body", go.transform) { layer = 11 };
        body.AddComponent<MeshRenderer>(r => { r.mesh = mb.ToMesh("trailer"); r.material = WorldMaterials.Metal; });
        go.AddComponent<Rigidbody>(rb => { rb.isKinematic = true; rb.mass = 900; });
        go.AddComponent<BoxCollider>(c => { c.size = new Vector3(2.3f, 1.9f, 4.4f); c.center = new Vector3(0, 1.45f, 0); });
        // The hitch point, and the volume two levels below the trailer that couples it.
        var hitch = new GameObject("trailer_attach", go.transform);
        // Local, because TrailerBody reports the hitch in the trailer's own space. The volume
        // under it comes from the data in absolute terms, so the two have to agree in the data.
        hitch.transform.localPosition = hitchLocal;
        var volume = Volume(hitch.transform, t.hitch);
        volume.name = "hitch_volume";
        var foot = new GameObject("foot_collider", go.transform);
        // A small post reaching from the ground to 0.6 m, 3.6 m forward of the origin. The main
        // box ends at 2.2 m, so this stands clear in front of it.
        foot.transform.localPosition = new Vector3(0, 0.3f, 3.6f);
        foot.AddComponent<BoxCollider>(c => c.size = new Vector3(0.2f, 0.6f, 0.2f));
        go.AddComponent<Trailer>(tr => { tr.trailer_attach = hitch; tr.foot_collider = foot; });
    }

    /// <summary>The station's name on the band over the hall, and the platform's number.</summary>
    private static void BuildStationSign(Transform parent, PieceData p)
    {
        // Works back to the station's corner on the grid: the unload point in grid terms less its
        // known offset within a station. The sign offsets below are added in grid space and only
        // then turned into world space, so they hold for any turn of the piece. Build calls this
        // only when p.station is set.
        var o = p.ToGrid(p.station!.unloadPoint.position) - CityPlan.UnloadLocal;
        var name = new GameObject("station_name", parent) { layer = PieceGeometry.LayerStreetObjects };
        name.transform.position = p.FromGrid(o + new Vector3(50, 10.4f, 16.55f));
        name.transform.rotation = MathUtil.FromEuler(0, p.turn, 0);
        name.AddComponent<TextMesh>(t => { t.text = p.cityName.ToUpperInvariant() + "  BUS STATION"; t.characterSize = 1.5f; t.color = Color.white; });
        var plat = new GameObject("platform_number", parent) { layer = PieceGeometry.LayerStreetObjects };
        plat.transform.position = p.FromGrid(o + new Vector3(50, 4.55f, 6.75f));
        plat.transform.rotation = MathUtil.FromEuler(0, p.turn, 0);
        plat.AddComponent<TextMesh>(t => { t.text = "PLATFORM " + p.station.platformNumber + "   DEPARTURES"; t.characterSize = 0.36f; t.color = Color.white; });
    }

    /// <summary>Numbers on speed-limit signs and words on warning signs.</summary>
    private static void BuildPropText(Transform parent, PropData pr)
    {
        // Other kinds of prop, and signs without text, get no lettering.
        if (pr.text.Length == 0 || pr.kind is not (PropKind.SpeedSign or PropKind.Sign)) return;
        var f = pr.pose.Forward;
        var go = new GameObject("sign_text", parent) { layer = PieceGeometry.LayerStreetObjects };
        bool speed = pr.kind == PropKind.SpeedSign;
        // Just in front of the plate, reading towards the traffic the sign faces.
        go.transform.position = pr.pose.position + new Vector3(0, 2.4f, 0) + f * (speed ? 0.02f : -0.02f);
        go.transform.rotation = MathUtil.FromEuler(0, pr.pose.yaw + 180, 0);
        // Each space becomes a line break, so "ROAD WORKS" is written on two lines.
        var text = pr.text.Replace(' ', '\n');
        go.AddComponent<TextMesh>(t =>
        {
            t.text = text;
            // Speed numbers have a fixed size. Other text shrinks when it has more than 7
            // characters, spaces included: "SLOW" gets 0.24 and "ROAD WORKS", with 10, gets 0.16.
            t.characterSize = speed ? 0.36f : (pr.text.Length > 7 ? 0.16f : 0.24f);
            t.color = new Color(0.05f, 0.05f, 0.05f);
        });
    }

    private static void BuildSignText(Transform parent, SignData s)
    {
        // The board grows by 0.6 m a line, so three lines give 2.7. The first line then sits at
        // 2.2 + 2.7 - 0.65 = 4.25 m and the rest at 3.65 and 3.05. The lowest line comes out at
        // 3.05 m for any number of lines.
        float h = 0.9f + 0.6f * s.lines.Length;
        for (int i = 0; i < s.lines.Length; i++)
        {
            var go = new GameObject("sign_text", parent) { layer = PieceGeometry.LayerStreetObjects };
            // Lettering reads from the side its forward points away from: the traffic's side.
            go.transform.position = s.pose.position + new Vector3(0, 2.2f + h - 0.65f - i * 0.6f, 0) + s.pose.Forward * 0.0f;
            go.transform.rotation = MathUtil.FromEuler(0, s.pose.yaw + 180, 0);
            var line = s.lines[i];
            // Town signs have dark lettering and the others white.
            go.AddComponent<TextMesh>(t => { t.text = line; t.characterSize = 0.5f; t.color = s.town ? new Color(0.05f, 0.05f, 0.05f) : Color.white; });
        }
    }
}

/// <summary>
/// A pedestrian crossing between junctions: now and then people cross, and traffic waits in the
/// crossing's zones for as long as they do.
/// </summary>
public sealed class ZebraCycle : Component
{
    /// <summary>
    /// Filled by Build after the component is added. Until the first change the zones keep the tags
    /// they got from their data.
    /// </summary>
    public readonly List<GameObject> zones = new();
    public float crossSeconds = 6f, quietSeconds = 24f;
    /// <summary>Seconds into the cycle at start, so crossings do not all change together.</summary>
    public float phase;
    /// <summary>
    /// The time of the last change, which the limit for the current state is measured from.
    /// </summary>
    private float last;
    private bool crossing;

    /// <summary>
    /// Setting the start back by the phase shortens the first quiet spell by that many seconds, or
    /// lengthens it if the phase is negative.
    /// </summary>
    public override void Start() => last = Time.time - phase;

    public override void LateUpdate()
    {
        // With the default values a full round takes about 30 s, 24 quiet and 6 crossing. The
        // change comes on the first frame past the limit, and the next spell is timed from that
        // frame.
        if (Time.time - last <= (crossing ? crossSeconds : quietSeconds)) return;
        crossing = !crossing;
        last = Time.time;
        // The volumes stay in place and only their tag changes, so whoever reacts to them has to
        // read the tag again while inside, not just on entering.
        for (int i = 0; i < zones.Count; i++) zones[i].tag = crossing ? "traffic_stop_trecere" : "Untagged";
    }
}

/// <summary>Marks its <see cref="Lane"/> occupied while any vehicle is inside this volume.</summary>
public sealed class LaneOccupancy : Component
{
    public Lane? lane;
    /// <summary>
    /// A count and not a flag: with two colliders inside, the first to leave brings it to 1 and the
    /// lane stays occupied. It counts solid colliders, so a vehicle made of several adds one for
    /// each.
    /// </summary>
    private int inside;

    public override void OnTriggerEnter(Collider other)
    {
        // Trigger volumes that overlap the lane are not traffic. The same test stands in the exit
        // handler, so what wasn't counted in is not counted out.
        if (other.isTrigger) return;
        inside++;
        if (lane != null) lane.occupied = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.isTrigger) return;
        // Held at zero, so an exit without a matching enter can't drive the count negative and
        // make the next vehicle look absent when another leaves.
        inside = Math.Max(0, inside - 1);
        if (lane != null) lane.occupied = inside > 0;
    }
}
