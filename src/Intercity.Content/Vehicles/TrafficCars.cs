/*
 * Builds the traffic vehicles in code from boxes and cylinders. Register files one prefab per row
 * of All, and the prefab's callback runs Build with that row. Build lets BuildCar or BuildTruck
 * shape the body and report the axle positions, then adds wheels, lamps, sensor rays, a collider
 * and a rigid body, and hands the moving and switching pieces to AI_Car. Coordinates are local to
 * the vehicle: x to the right, y up from the road, z forward, with the origin midway along the
 * length. Materials and wheel meshes are shared between vehicles.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.Vehicles;

/// <summary>
/// The fifteen traffic models behind the "Traffic" pool, "Traffic/traffic0" … "traffic14": ten
/// cars of different kinds and five trucks (10–14). All of them share one small material set
/// (paint by vertex colour, glass, tyres, four lamp colours), so the whole fleet draws in a few
/// batches.
/// </summary>
[ContentModule(Order = 12)]
public static class TrafficCars
{
    /// <summary>
    /// Picks the geometry. Build lists the five truck shapes by name and sends the rest to
    /// BuildCar, so a new truck shape must be added to that list and to the load switch in
    /// BuildTruck.
    /// </summary>
    public enum Shape { Hatch, Saloon, Estate, Van, Suv, Coupe, Pickup, Minivan, Micro, BoxTruck, Tipper, Curtain, Semi, Tanker }

    /// <summary>
    /// The wheel value is a radius, since Build uses it as the height of the wheel's centre. A null
    /// cargo colour makes BuildTruck use light grey; BuildCar does not read it.
    /// </summary>
    public sealed record Model(int id, string kind, Shape shape, float length, float width, float height, Color paint, float wheel = 0.33f, bool taxi = false, Color? cargo = null);

    /// <summary>
    /// The id does more than name the prefab: Build compares it with AI_Traffic.LastCar to choose
    /// wheel width and mass, while the shape chooses the body. Keep the two in step, or a truck
    /// body gets car wheels. The taxi reuses the saloon's shape and size and differs by its paint
    /// and flag.
    /// </summary>
    public static readonly Model[] All =
    {
        new(0, "hatchback", Shape.Hatch, 3.95f, 1.76f, 1.46f, new Color(0.72f, 0.08f, 0.08f)),
        new(1, "saloon", Shape.Saloon, 4.75f, 1.82f, 1.44f, new Color(0.55f, 0.6f, 0.68f)),
        new(2, "estate", Shape.Estate, 4.8f, 1.82f, 1.5f, new Color(0.1f, 0.3f, 0.18f)),
        new(3, "van", Shape.Van, 5.1f, 2.0f, 2.3f, new Color(0.93f, 0.93f, 0.9f), 0.36f),
        new(4, "taxi", Shape.Saloon, 4.75f, 1.82f, 1.44f, new Color(0.98f, 0.78f, 0.1f), taxi: true),
        new(5, "suv", Shape.Suv, 4.65f, 1.92f, 1.75f, new Color(0.08f, 0.09f, 0.11f), 0.38f),
        new(6, "coupe", Shape.Coupe, 4.4f, 1.82f, 1.3f, new Color(0.95f, 0.42f, 0.05f)),
        new(7, "pickup", Shape.Pickup, 5.3f, 1.95f, 1.82f, new Color(0.12f, 0.25f, 0.6f), 0.38f),
        new(8, "minivan", Shape.Minivan, 4.85f, 1.92f, 1.78f, new Color(0.42f, 0.44f, 0.46f)),
        new(9, "city car", Shape.Micro, 2.75f, 1.62f, 1.56f, new Color(0.55f, 0.8f, 0.35f), 0.29f),
        new(10, "box truck", Shape.BoxTruck, 7.4f, 2.35f, 3.3f, new Color(0.92f, 0.92f, 0.92f), 0.45f, cargo: new Color(0.85f, 0.86f, 0.88f)),
        new(11, "tipper", Shape.Tipper, 8.2f, 2.5f, 3.1f, new Color(0.95f, 0.55f, 0.08f), 0.5f, cargo: new Color(0.45f, 0.45f, 0.44f)),
        new(12, "curtain truck", Shape.Curtain, 9.4f, 2.5f, 3.7f, new Color(0.72f, 0.1f, 0.1f), 0.5f, cargo: new Color(0.12f, 0.28f, 0.62f)),
        new(13, "articulated lorry", Shape.Semi, 16.2f, 2.55f, 4.0f, new Color(0.94f, 0.94f, 0.94f), 0.5f, cargo: new Color(0.8f, 0.8f, 0.76f)),
        new(14, "tanker", Shape.Tanker, 15.6f, 2.55f, 3.6f, new Color(0.1f, 0.35f, 0.22f), 0.5f, cargo: new Color(0.8f, 0.82f, 0.85f)),
    };

    // One material set for the fleet.
    public static readonly Material Paint = new("traffic_paint", Color.white) { smoothness = 0.7f };
    public static readonly Material Glass = new("traffic_glass", new Color(0.12f, 0.16f, 0.2f)) { smoothness = 0.95f };
    /// <summary>
    /// White base colour, because the dark tyre and the pale hub are both vertex colours within one
    /// wheel mesh.
    /// </summary>
    public static readonly Material Tyre = new("traffic_tyre", Color.white) { smoothness = 0.15f };
    public static readonly Material HeadLamp = Lit("traffic_head", new Color(1f, 0.97f, 0.85f), 2.5f);
    public static readonly Material TailLamp = Lit("traffic_tail", new Color(0.85f, 0.07f, 0.05f), 1.3f);
    /// <summary>
    /// Stronger than the tail lamps, 3 against 1.3, so braking still stands out when both are lit.
    /// </summary>
    public static readonly Material BrakeLamp = Lit("traffic_brake", new Color(1f, 0.07f, 0.04f), 3f);
    public static readonly Material Indicator = Lit("traffic_indicator", new Color(1f, 0.6f, 0.06f), 3f);

    /// <summary>
    /// Uses one colour for surface and glow; k sets only the strength of the glow.
    /// </summary>
    private static Material Lit(string name, Color c, float k) => new(name, c) { emission = c, emissionIntensity = k };

    /// <summary>
    /// Wheel meshes by size, shared by all vehicles that need that size. Read and written only
    /// under the lock in WheelMesh.
    /// </summary>
    private static readonly Dictionary<float, Mesh> wheelMeshes = new();

    public static void Register()
    {
        foreach (var m in All)
        {
            // Gives each callback its own row to hold on to, as Build runs from the callback and
            // not from this loop.
            var model = m;
            Resources.Register(AI_Traffic.PoolPrefix + AI_Traffic.Entry(m.id), new Prefab(AI_Traffic.Entry(m.id), go => Build(go, model)));
        }
    }

    private static readonly Color Dark = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Trim = new(0.16f, 0.16f, 0.17f);
    /// <summary>
    /// Colours of the unlit lenses, which stay visible whenever the bright lamp in front of them is
    /// switched off.
    /// </summary>
    private static readonly Color LensHead = new(0.8f, 0.82f, 0.85f);
    private static readonly Color LensRed = new(0.35f, 0.04f, 0.04f);
    private static readonly Color LensAmber = new(0.5f, 0.3f, 0.05f);

    /// <summary>
    /// Expects a fresh object: a second call on the same one would add another set of children and
    /// components. The body comes first because the wheels need its axle positions and the lamps
    /// need the heights chosen beside it.
    /// </summary>
    public static void Build(GameObject go, Model m)
    {
        int layer = AI_Traffic.TrafficLayer;
        go.layer = layer;
        go.tag = "Car";
        bool truck = m.id > AI_Traffic.LastCar;
        float L = m.length, W = m.width, H = m.height, hl = L / 2, hw = W / 2, r = m.wheel;

        var body = new MeshBuilder();
        var glass = new MeshBuilder();
        float front = hl, back = -hl;
        // Lamp heights and the front face the lamps sit on.
        float lampY, rearLampY;
        // NaN means there is no second rear axle. BuildCar leaves it untouched, and it has to be
        // tested with IsNaN because NaN does not compare equal even to itself.
        float axleF, axleR, axleR2 = float.NaN;
        switch (m.shape)
        {
            case Shape.BoxTruck or Shape.Tipper or Shape.Curtain or Shape.Semi or Shape.Tanker:
                BuildTruck(body, glass, m, out axleF, out axleR, out axleR2);
                lampY = 0.75f; rearLampY = 0.8f;
                break;
            default:
                BuildCar(body, glass, m, out axleF, out axleR);
                // Lamps follow the car's height up to a limit: the 1.46 hatchback gets 0.657,
                // while the 2.3 van would get 1.035 and is held at 0.75.
                lampY = MathF.Min(0.75f, H * 0.45f); rearLampY = lampY + 0.1f;
                break;
        }
        Part(go, "body", body, Paint, layer);
        Part(go, "glass", glass, Glass, layer);

        var car = go.AddComponent<AI_Car>(c =>
        {
            // Layer masks with one bit per layer: the first covers traffic and the bus, the second
            // the bus alone.
            c.myLayerMask = (1 << AI_Traffic.TrafficLayer) | (1 << BusContent.BusLayer);
            c.layermaskFLash = 1 << BusContent.BusLayer;
        });

        // Wheels: the right-hand ones face outwards the other way, so a negative spin rolls them forward too.
        var wheel = WheelMesh(r, truck ? 0.34f : 0.22f);
        // Setting the centre at height r makes the tyre touch the road at y = 0. The hub is
        // modelled on the mesh's −x side, so the wheels at positive x are turned half round to
        // show it outwards.
        Transform Wheel(string name, float x, float z)
        {
            var w = new GameObject(name, go.transform) { layer = layer };
            w.transform.localPosition = new Vector3(x, r, z);
            if (x > 0) w.transform.localRotation = MathUtil.FromEuler(0, 180, 0);
            w.AddComponent<MeshRenderer>(rr => { rr.mesh = wheel; rr.material = Tyre; });
            return w.transform;
        }
        // Keeps the wheels inside the bodywork. A car tyre 0.22 wide centred 0.14 in ends 0.03
        // short of the side, and the hub takes up 0.02 of that.
        float wx = hw - (truck ? 0.2f : 0.14f);
        car.wheel_fl = Wheel("wheel_fl", -wx, axleF);
        car.wheel_fr = Wheel("wheel_fr", wx, axleF);
        car.wheel_rl = Wheel("wheel_rl", -wx, axleR);
        car.wheel_rr = Wheel("wheel_rr", wx, axleR);
        // Holds only for the articulated lorry and the tanker; on other vehicles wheel_rl2 and
        // wheel_rr2 are not assigned here.
        if (!float.IsNaN(axleR2))
        {
            car.wheel_rl2 = Wheel("wheel_rl2", -wx, axleR2);
            car.wheel_rr2 = Wheel("wheel_rr2", wx, axleR2);
        }

        // Lamps: lit lenses just proud of the dark ones in the body, switched on and off whole.
        GameObject Lamp(string name, Vector3 at, Vector3 size, Material lit)
        {
            // Each lamp is an object of its own, so that it can be switched without touching the
            // others. The object stays at the vehicle's origin and the position is built into the
            // mesh.
            var l = new GameObject(name, go.transform) { layer = layer };
            var mb = new MeshBuilder();
            mb.AddBox(at, size, Color.white);
            l.AddComponent<MeshRenderer>(rr => { rr.mesh = mb.ToMesh(name); rr.material = lit; });
            // Lamps start dark and stay so until something activates them.
            l.SetActive(false);
            return l;
        }
        float lx = hw - 0.25f;
        var head = new Vector3(0.3f, 0.13f, 0.04f);
        var tail = new Vector3(0.22f, 0.16f, 0.04f);
        // The builder is used again for the lenses. This has to come after Part has made the body
        // mesh, or the body would be lost.
        body.Clear();
        foreach (float sx in new[] { -1f, 1f })
        {
            // The lens face ends 0.025 ahead of the body and the lit lamp's face 0.04 ahead, so
            // the lit one covers it without flickering.
            body.AddBox(new Vector3(sx * lx, lampY, front + 0.005f), head, LensHead);
            body.AddBox(new Vector3(sx * lx, rearLampY, back - 0.005f), tail, LensRed);
            body.AddBox(new Vector3(sx * (hw - 0.06f), lampY, front - 0.01f), new Vector3(0.1f, 0.1f, 0.04f), LensAmber);
            body.AddBox(new Vector3(sx * (hw - 0.06f), rearLampY + 0.15f, back + 0.01f), new Vector3(0.1f, 0.1f, 0.04f), LensAmber);
        }
        Part(go, "lenses", body, Paint, layer);
        car.farL = Lamp("farL", new Vector3(-lx, lampY, front + 0.02f), head, HeadLamp);
        car.farR = Lamp("farR", new Vector3(lx, lampY, front + 0.02f), head, HeadLamp);
        // Tail and brake lamps share one dark lens 0.16 high: the tail lamp lies in the upper half
        // and the brake lamp in the lower, so both can show at once.
        car.poz_spate0 = Lamp("poz_spate0", new Vector3(-lx, rearLampY + 0.04f, back - 0.02f), new Vector3(0.22f, 0.07f, 0.04f), TailLamp);
        car.poz_spate1 = Lamp("poz_spate1", new Vector3(lx, rearLampY + 0.04f, back - 0.02f), new Vector3(0.22f, 0.07f, 0.04f), TailLamp);
        car.stop0 = Lamp("stop0", new Vector3(-lx, rearLampY - 0.04f, back - 0.025f), new Vector3(0.22f, 0.08f, 0.04f), BrakeLamp);
        car.stop1 = Lamp("stop1", new Vector3(lx, rearLampY - 0.04f, back - 0.025f), new Vector3(0.22f, 0.08f, 0.04f), BrakeLamp);
        var ind = new Vector3(0.1f, 0.1f, 0.04f);
        // Front and rear indicators of a side go into one list, so that side can be flashed
        // together.
        car.blinkers_left.Add(Lamp("blink_fl", new Vector3(-(hw - 0.06f), lampY, front + 0.01f), ind, Indicator));
        car.blinkers_left.Add(Lamp("blink_rl", new Vector3(-(hw - 0.06f), rearLampY + 0.15f, back - 0.01f), ind, Indicator));
        car.blinkers_right.Add(Lamp("blink_fr", new Vector3(hw - 0.06f, lampY, front + 0.01f), ind, Indicator));
        car.blinkers_right.Add(Lamp("blink_rr", new Vector3(hw - 0.06f, rearLampY + 0.15f, back - 0.01f), ind, Indicator));

        // Three rays ahead from the front: the middle and both corners, all straight on.
        Transform Ray(string name, float x)
        {
            var t = new GameObject(name, go.transform);
            // Starts 0.2 ahead of the body, outside the vehicle's own collider. The height is half
            // the vehicle's, at most 0.8, so low cars look lower: 0.65 for the coupe.
            t.transform.localPosition = new Vector3(x, MathF.Min(0.8f, H * 0.5f), front + 0.2f);
            return t.transform;
        }
        car.ray_F = Ray("ray_F", 0f);
        car.ray_FL = Ray("ray_FL", -(hw - 0.15f));
        car.ray_FR = Ray("ray_FR", hw - 0.15f);

        // The body's box rides clear of the road: the car holds its own height over the surface.
        var shape = new GameObject("traffic_body", go.transform) { layer = layer, tag = "Traffic" };
        const float clearance = 0.3f;
        // The box spans from 0.3 up to the full height. For the hatchback that is 1.16 high with
        // its centre at 0.88, which puts the top at 1.46.
        shape.AddComponent<BoxCollider>(c => { c.size = new Vector3(W, H - clearance, L); c.center = new Vector3(0, clearance + (H - clearance) / 2, 0); });
        go.AddComponent<Rigidbody>(rb =>
        {
            // One mass for cars and one for trucks, whatever the model's size.
            rb.mass = truck ? 9000f : 1300f;
            rb.useGravity = false;
            // Pitch and roll are locked so a knock can't tip the vehicle over; yaw stays free for
            // turning.
            rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        });
    }

    private static void Part(GameObject go, string name, MeshBuilder mb, Material mat, int layer)
    {
        // A builder with no geometry adds no child, so a part may be missing from the hierarchy.
        if (mb.IsEmpty) return;
        var p = new GameObject(name, go.transform) { layer = layer };
        var mesh = mb.ToMesh(go.name + "_" + name);
        p.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = mat; });
    }

    private static Mesh WheelMesh(float r, float width)
    {
        // The lock covers lookup, building and storing, so two threads asking for the same size
        // can't both build it.
        lock (wheelMeshes)
        {
            // Packs two sizes into one number: radius 0.33 and width 0.22 give 33.22. Sizes stay
            // distinct while radii are whole centimetres and widths are below 1; finer steps could
            // make two wheels share a key.
            float key = r * 100 + width;
            if (wheelMeshes.TryGetValue(key, out var m)) return m;
            var mb = new MeshBuilder();
            mb.AddCylinder(new Vector3(-width / 2, 0, 0), new Vector3(width / 2, 0, 0), r, 14, Dark);
            // A hub on the outer face (local −x) shows the wheel turning.
            mb.AddBox(new Vector3(-width / 2 - 0.01f, 0, 0), new Vector3(0.02f, r * 0.9f, r * 0.25f), new Color(0.7f, 0.7f, 0.72f));
            return wheelMeshes[key] = mb.ToMesh("traffic_wheel");
        }
    }

    /// <summary>A car: a lower body with wheel arches' worth of dark sill, and a glass house shaped by kind.</summary>
    private static void BuildCar(MeshBuilder b, MeshBuilder g, Model m, out float axleF, out float axleR)
    {
        float L = m.length, W = m.width, H = m.height, hl = L / 2, hw = W / 2, r = m.wheel;
        var paint = m.paint;
        // The painted body runs from sill to belt, and the windows start at the belt. For the
        // hatchback these are 0.297 and 0.818.
        float sill = r * 0.9f, belt = MathF.Min(H * 0.56f, 0.95f);
        // Tall bodies take a lower share of the height but without the 0.95 limit: the van's belt
        // comes out at 1.196.
        if (m.shape is Shape.Van or Shape.Minivan or Shape.Suv or Shape.Pickup) belt = H * 0.52f;
        // Axles are set by overhang from each end, so the wheelbase grows with the length: 2.2 for
        // the hatchback. The city car has shorter overhangs, without which its wheelbase would
        // shrink from 1.7 to 1.0.
        axleF = hl - (m.shape == Shape.Micro ? 0.55f : 0.85f);
        axleR = -hl + (m.shape == Shape.Micro ? 0.5f : 0.9f);
        // The dark underbody is 0.1 narrower than the paint and reaches up into it, so no gap
        // shows between them.
        b.AddBox(new Vector3(0, (sill + 0.18f) / 2 + 0.05f, 0), new Vector3(W - 0.1f, sill - 0.05f, L - 0.3f), Trim);
        b.AddBox(new Vector3(0, (sill + belt) / 2, 0), new Vector3(W, belt - sill, L), paint);
        // Bumpers
        b.AddBox(new Vector3(0, sill + 0.05f, hl - 0.05f), new Vector3(W + 0.02f, 0.16f, 0.14f), Trim);
        b.AddBox(new Vector3(0, sill + 0.05f, -hl + 0.05f), new Vector3(W + 0.02f, 0.16f, 0.14f), Trim);

        // The glass house: where it starts and ends along the car, and how tall.
        float hood, boot, roofInset = 0.12f;
        // Hood and boot are the lengths left free before and behind the glass house. A car shape
        // without a case of its own falls through to the pickup's figures.
        switch (m.shape)
        {
            case Shape.Hatch: hood = 1.05f; boot = 0.15f; break;
            case Shape.Saloon: hood = 1.35f; boot = 1.05f; break;
            case Shape.Estate: hood = 1.3f; boot = 0.12f; break;
            case Shape.Coupe: hood = 1.5f; boot = 0.95f; roofInset = 0.2f; break;
            case Shape.Suv: hood = 1.05f; boot = 0.1f; break;
            case Shape.Minivan: hood = 0.7f; boot = 0.1f; break;
            case Shape.Micro: hood = 0.45f; boot = 0.1f; break;
            case Shape.Van: hood = 0.8f; boot = 0.05f; break;
            default: hood = 0.95f; boot = 2.1f; break; // pickup: cab and an open bed
        }
        // For the saloon, 4.75 long, the house runs from 1.025 back to −1.325.
        float zf = hl - hood, zb = -hl + boot;
        float cabH = H - belt;
        if (m.shape == Shape.Van)
        {
            // A tall box behind a short cab: glass only for the windscreen and front doors.
            b.AddBox(new Vector3(0, belt + cabH / 2, (zb + zf - 1.2f) / 2), new Vector3(W, cabH, zf - 1.2f - zb), paint);
            b.AddBox(new Vector3(0, belt + cabH / 2, zf - 0.6f), new Vector3(W, cabH, 1.2f), paint);
            g.AddBox(new Vector3(0, belt + cabH * 0.45f, zf - 0.05f), new Vector3(W - 0.16f, cabH * 0.7f, 0.1f), Color.white);
            // Wider than the body by 0.01, so one block shows as a window on both sides.
            g.AddBox(new Vector3(0, belt + cabH * 0.5f, zf - 0.6f), new Vector3(W + 0.01f, cabH * 0.5f, 0.9f), Color.white);
            b.AddBox(new Vector3(0, belt + cabH * 0.5f, zb - 0.01f), new Vector3(0.04f, cabH * 0.9f, 0.03f), Trim); // rear door split
            // The van is complete here; the roof, pillar, pickup bed and taxi steps below are
            // skipped for it.
            return;
        }
        // Pillars and roof in paint, windows set just inside.
        float roofY = H - 0.04f;
        // Shorter than the glass and set slightly back, so 0.275 of glass shows ahead of the roof
        // and 0.175 behind it.
        b.AddBox(new Vector3(0, roofY, (zf + zb) / 2 - 0.05f), new Vector3(W - roofInset * 2, 0.08f, (zf - zb) - 0.45f), paint);
        // One solid block serves as all the windows. It is 0.02 narrower on each side than the
        // roof, and the pillar below stands 0.03 proud of it.
        g.AddBox(new Vector3(0, belt + (cabH - 0.08f) / 2, (zf + zb) / 2), new Vector3(W - roofInset * 2 - 0.04f, cabH - 0.08f, zf - zb), Color.white);
        b.AddBox(new Vector3(0, belt + (cabH - 0.08f) / 2, (zf + zb) / 2 + 0.1f), new Vector3(W - roofInset * 2 + 0.02f, cabH - 0.1f, 0.1f), paint); // B pillar
        if (m.shape == Shape.Pickup)
        {
            // The bed's sides and tailgate.
            float bedF = zb, bedB = -hl;
            // The bed fills the 2.1 left behind the cab. Its floor is the top of the painted body
            // at belt height, so only walls are added.
            b.AddBox(new Vector3(-hw + 0.05f, belt + 0.2f, (bedF + bedB) / 2), new Vector3(0.1f, 0.4f, bedF - bedB), paint);
            b.AddBox(new Vector3(hw - 0.05f, belt + 0.2f, (bedF + bedB) / 2), new Vector3(0.1f, 0.4f, bedF - bedB), paint);
            b.AddBox(new Vector3(0, belt + 0.2f, bedB + 0.05f), new Vector3(W, 0.4f, 0.1f), paint);
        }
        if (m.taxi)
        {
            b.AddBox(new Vector3(0, H + 0.1f, (zf + zb) / 2), new Vector3(0.7f, 0.16f, 0.28f), new Color(0.98f, 0.98f, 0.9f));
            b.AddBox(new Vector3(0, belt + 0.02f, 0), new Vector3(W + 0.01f, 0.08f, L * 0.6f), new Color(0.1f, 0.1f, 0.1f)); // chequered band
        }
    }

    /// <summary>A truck: cab over the front axle, a load body or a trailer behind.</summary>
    private static void BuildTruck(MeshBuilder b, MeshBuilder g, Model m, out float axleF, out float axleR, out float axleR2)
    {
        float L = m.length, W = m.width, H = m.height, hl = L / 2, hw = W / 2, r = m.wheel;
        var cab = m.paint;
        var load = m.cargo ?? new Color(0.8f, 0.8f, 0.8f);
        // Cab height is fixed by type and does not follow the model's height, which sets the load
        // instead.
        float cabL = 2.2f, cabH = m.shape == Shape.Semi || m.shape == Shape.Tanker ? 3.3f : 2.9f;
        // The load starts 0.1 above the tops of the wheels: at 1.1 for a radius of 0.5.
        float frameY = r * 2 + 0.1f;
        axleF = hl - 1.3f;
        axleR = -hl + (m.shape is Shape.Semi or Shape.Tanker ? 1.6f : 1.4f);
        // Sits 1.35 ahead of the rearmost axle, leaving 0.35 between tyres of radius 0.5. Other
        // trucks report NaN, which stops Build from adding the wheels.
        axleR2 = m.shape is Shape.Semi or Shape.Tanker ? -hl + 2.95f : float.NaN;
        // Chassis rail under everything.
        b.AddBox(new Vector3(0, frameY - 0.25f, 0), new Vector3(W * 0.7f, 0.3f, L - 0.4f), Trim);
        // Cab.
        b.AddBox(new Vector3(0, 0.55f + (cabH - 0.55f) / 2, hl - cabL / 2), new Vector3(W, cabH - 0.55f, cabL), cab);
        b.AddBox(new Vector3(0, 0.5f, hl - 0.1f), new Vector3(W + 0.02f, 0.3f, 0.22f), Trim);
        g.AddBox(new Vector3(0, cabH * 0.7f, hl + 0.005f), new Vector3(W - 0.25f, cabH * 0.32f, 0.04f), Color.white);
        g.AddBox(new Vector3(0, cabH * 0.68f, hl - 0.7f), new Vector3(W + 0.01f, cabH * 0.28f, 0.9f), Color.white);
        // The load leaves a gap of 0.25 behind the cab and 0.1 at the tail. The box truck, 7.4
        // long, gets a load from 1.25 back to −3.6, so 4.85 long.
        float loadF = hl - cabL - 0.25f, loadB = -hl + 0.1f, loadLen = loadF - loadB, loadZ = (loadF + loadB) / 2;
        switch (m.shape)
        {
            case Shape.BoxTruck:
            case Shape.Curtain:
            case Shape.Semi:
                // Fills the space from the frame up to the model's full height. The lorry's
                // trailer is part of the same rigid mesh as its cab and does not bend at a joint.
                b.AddBox(new Vector3(0, frameY + (H - frameY) / 2, loadZ), new Vector3(W, H - frameY, loadLen), load);
                // Ribs every 1.2 from the rear, slightly wider than the load so they show on both
                // sides. The curtain truck gets five, from −3.4 to 1.4; the next, at 2.6, would
                // pass the load's front at 2.25.
                if (m.shape == Shape.Curtain)
                    for (float z = loadB + 1.2f; z < loadF; z += 1.2f)
                        b.AddBox(new Vector3(0, frameY + (H - frameY) / 2, z), new Vector3(W + 0.02f, H - frameY, 0.06f), Trim);
                if (m.shape == Shape.Semi)
                    b.AddBox(new Vector3(0, frameY + 0.1f, loadZ), new Vector3(W + 0.01f, 0.2f, loadLen), new Color(0.25f, 0.35f, 0.7f)); // trailer's stripe
                break;
            case Shape.Tipper:
                // The tub has a fixed height of 1.2 above the frame and ignores the model's
                // height, which still sizes the collider.
                b.AddBox(new Vector3(0, frameY + 0.6f, loadZ), new Vector3(W, 1.2f, loadLen), load);
                b.AddBox(new Vector3(0, frameY + 1.15f, loadZ), new Vector3(W - 0.3f, 0.1f, loadLen - 0.3f), new Color(0.35f, 0.28f, 0.2f)); // gravel
                break;
            case Shape.Tanker:
                // The radius is half the space between frame and full height: 1.25 here, so the
                // tank is 2.5 across and fits the width of 2.55. A taller tanker would also need
                // to be wider.
                b.AddCylinder(new Vector3(0, frameY + (H - frameY) / 2, loadB + 0.1f), new Vector3(0, frameY + (H - frameY) / 2, loadF), (H - frameY) / 2, 16, load);
                break;
        }
    }
}
