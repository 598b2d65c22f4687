/*
 * Builds small models in code as meshes, coloured per part. Plants and the four sign and lamp
 * meshes are made on first request, kept in static fields and handed out again afterwards, so
 * callers share one instance and a change to it shows wherever it is used. One lock covers both
 * the lookup and the build, which keeps two threads from building the same mesh twice. The train
 * and the trailer work differently: they add their parts to builders the caller passes in and
 * cache nothing.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>Small shared meshes: plants, lamp lenses, markers, the train, the trailer.</summary>
public static class WorldModels
{
    /// <summary>Plant models by name; each comes as a simple placeholder and a fuller plant.</summary>
    public static readonly string[] Plants = { "tree_broadleaf", "tree_conifer", "tree_poplar", "bush" };

    /// <summary>
    /// Keyed by name and detail flag together, so the placeholder and the full plant of one name
    /// are separate entries.
    /// </summary>
    private static readonly Dictionary<(string, bool), Mesh> plants = new();
    /// <summary>
    /// Guards the plant cache and the four lazily built mesh fields; a new cached mesh should take
    /// it as well.
    /// </summary>
    private static readonly object gate = new();

    /// <summary>
    /// Returns the cached mesh, or builds and stores it while still holding the lock. Other threads
    /// asking for a mesh wait during a build.
    /// </summary>
    public static Mesh Plant(string name, bool detailed)
    {
        lock (gate)
        {
            if (plants.TryGetValue((name, detailed), out var m)) return m;
            m = BuildPlant(name, detailed);
            plants[(name, detailed)] = m;
            return m;
        }
    }

    /// <summary>
    /// Does the modelling for Plant, which calls it with the lock held. The origin is the foot of
    /// the plant, with +y up.
    /// </summary>
    private static Mesh BuildPlant(string name, bool detailed)
    {
        var mb = new MeshBuilder();
        // Sides per round part: the placeholder saves triangles here and again through fewer
        // layers or rings below.
        int seg = detailed ? 9 : 6;
        var bark = new Color(0.36f, 0.26f, 0.18f);
        switch (name)
        {
            case "tree_conifer":
                MeshKit.Frustum(mb, Vector3.Zero, new Vector3(0, 2.2f, 0), 0.22f, 0.16f, seg, bark);
                // Stacks cones that narrow upwards: they start at 1.6, 3.7, 5.8 and 7.9 m with
                // radii 2.4, 1.9, 1.4 and 0.9. Each is 3.2 m tall but the step is only 2.1 m, so
                // neighbours overlap by 1.1 m and no trunk shows between them. The placeholder
                // stops after three, so its tip is at 9.0 m instead of 11.1 m.
                for (int i = 0; i < (detailed ? 4 : 3); i++)
                {
                    float y = 1.6f + i * 2.1f, r = 2.4f - i * 0.5f;
                    var dark = new Color(0.12f, 0.3f, 0.16f); var light = new Color(0.2f, 0.42f, 0.22f);
                    MeshKit.Frustum(mb, new Vector3(0, y, 0), new Vector3(0, y + 3.2f, 0), r, 0.05f, seg, Color.Lerp(dark, light, i * 0.25f));
                    // A shallow dark skirt, widening from 0.6 r to r, gives the cone an underside
                    // for viewers standing below it.
                    if (detailed) MeshKit.Frustum(mb, new Vector3(0, y, 0), new Vector3(0, y + 0.3f, 0), r * 0.6f, r, seg, dark);
                }
                break;
            case "tree_poplar":
                MeshKit.Frustum(mb, Vector3.Zero, new Vector3(0, 2.5f, 0), 0.2f, 0.15f, seg, bark);
                MeshKit.Blob(mb, new Vector3(0, 7.5f, 0), 1.7f, 11f, seg, new Color(0.2f, 0.38f, 0.15f), new Color(0.36f, 0.55f, 0.22f), detailed ? 6 : 4);
                break;
            case "bush":
                MeshKit.Blob(mb, new Vector3(0, 0.8f, 0), 1.5f, 1.8f, seg, new Color(0.2f, 0.35f, 0.14f), new Color(0.32f, 0.5f, 0.2f), detailed ? 4 : 3);
                break;
            // "tree_broadleaf" has no case of its own and is built here. An unknown name also gets
            // this tree rather than an error, under the mesh name it was asked for.
            default:
                MeshKit.Frustum(mb, Vector3.Zero, new Vector3(0, 3.2f, 0), 0.3f, 0.2f, seg, bark);
                MeshKit.Blob(mb, new Vector3(0, 5.6f, 0), 3.2f, 5.2f, seg, new Color(0.2f, 0.38f, 0.14f), new Color(0.38f, 0.56f, 0.22f), detailed ? 6 : 4);
                if (detailed)
                {
                    MeshKit.Blob(mb, new Vector3(1.6f, 4.8f, 0.6f), 1.9f, 2.8f, seg, new Color(0.2f, 0.37f, 0.14f), new Color(0.34f, 0.52f, 0.2f), 3);
                    MeshKit.Blob(mb, new Vector3(-1.3f, 5.0f, -0.9f), 1.8f, 2.6f, seg, new Color(0.22f, 0.4f, 0.15f), new Color(0.36f, 0.54f, 0.21f), 3);
                }
                break;
        }
        // Only the placeholder gets a suffix, so the two versions can be told apart by mesh name.
        return mb.ToMesh(name + (detailed ? "" : "_placeholder"));
    }

    /// <summary>
    /// Each stays null until its property is first read.
    /// </summary>
    private static Mesh? lens, markerPlate, markerIcon, halo;

    /// <summary>A traffic-light lens, lit.</summary>
    public static Mesh Lens
    {
        get
        {
            lock (gate)
            {
                if (lens != null) return lens;
                var mb = new MeshBuilder();
                // The disc faces along z, with its back at z = 0 and its front 3 cm out, so it can
                // be placed directly on a housing.
                mb.AddCylinder(new Vector3(0, 0, 0), new Vector3(0, 0, 0.03f), 0.125f, 12, Color.white);
                return lens = mb.ToMesh("lens");
            }
        }
    }

    /// <summary>A warning-lamp glow, lit.</summary>
    public static Mesh Halo
    {
        get
        {
            lock (gate)
            {
                if (halo != null) return halo;
                var mb = new MeshBuilder();
                // Centred on z = 0, unlike the lens, and wider: radius 0.16 against 0.125.
                mb.AddCylinder(new Vector3(0, 0, -0.02f), new Vector3(0, 0, 0.02f), 0.16f, 12, Color.white);
                return halo = mb.ToMesh("halo");
            }
        }
    }

    /// <summary>A point's floor marking: a frame on the ground, 1 × 1, scaled to the volume.</summary>
    public static Mesh MarkerPlate
    {
        get
        {
            lock (gate)
            {
                if (markerPlate != null) return markerPlate;
                var mb = new MeshBuilder();
                // Bar thickness as a share of the unit square, so it grows with the volume: 0.08
                // on a 10 m long volume is 0.8 m.
                const float t = 0.08f;
                MeshKit.Rect(mb, -0.5f, -0.5f, 0.5f, -0.5f + t, 0, Color.white);
                MeshKit.Rect(mb, -0.5f, 0.5f - t, 0.5f, 0.5f, 0, Color.white);
                // The side bars fit between the two end bars, so no corner is covered twice. They
                // are 1.5 t = 0.12 wide.
                MeshKit.Rect(mb, -0.5f, -0.5f + t, -0.5f + t * 1.5f, 0.5f - t, 0, Color.white);
                MeshKit.Rect(mb, 0.5f - t * 1.5f, -0.5f + t, 0.5f, 0.5f - t, 0, Color.white);
                // The translucent fill lies 0.005 below the frame and runs under its inner edge,
                // so there is no gap, and the overlapping faces are not in one plane, where they
                // would flicker.
                MeshKit.Rect(mb, -0.45f, -0.45f, 0.45f, 0.45f, -0.005f, new Color(1, 1, 1, 0.35f));
                return markerPlate = mb.ToMesh("marker_plate");
            }
        }
    }

    /// <summary>The floating sign above a point: a disc on a short stem.</summary>
    public static Mesh MarkerIcon
    {
        get
        {
            lock (gate)
            {
                if (markerIcon != null) return markerIcon;
                var mb = new MeshBuilder();
                mb.AddCylinder(new Vector3(0, 0, -0.06f), new Vector3(0, 0, 0.06f), 0.9f, 20, Color.white);
                // The stem starts at the disc's lower edge and tapers to a point 1.5 below the
                // origin, which is the disc's centre.
                MeshKit.Frustum(mb, new Vector3(0, -0.9f, 0), new Vector3(0, -1.5f, 0), 0.25f, 0.0f, 6, Color.white);
                return markerIcon = mb.ToMesh("marker_icon");
            }
        }
    }

    /// <summary>A train: locomotive and two coaches, about 66 m long, centred on its origin.</summary>
    public static void Train(MeshBuilder body, MeshBuilder glass)
    {
        var red = new Color(0.75f, 0.1f, 0.1f); var white = new Color(0.92f, 0.92f, 0.9f); var grey = new Color(0.3f, 0.3f, 0.32f);
        // Front end of the car being built; the cars are laid out from the nose at +z backwards.
        float z = 33;
        for (int car = 0; car < 3; car++)
        {
            float len = car == 0 ? 18 : 23;
            // Middle of the car. With lengths 18, 23 and 23 the middles come to 24, 3.5 and -19.5.
            float c = z - len / 2;
            // The body is 0.6 m shorter than the car's share of the length, which leaves a 0.6 m
            // gap between cars.
            body.AddBox(new Vector3(0, 2.3f, c), new Vector3(2.9f, 3.4f, len - 0.6f), car == 0 ? red : white, grey);
            body.AddBox(new Vector3(0, 0.5f, c), new Vector3(2.4f, 0.8f, len - 2), grey);
            body.AddBox(new Vector3(0, 1.3f, c), new Vector3(2.95f, 0.35f, len - 0.6f), red);
            // Windows are 1.4 m wide at a 2.2 m pitch, kept off both ends. The locomotive's run
            // from 17 to 30.2, seven a side; the last ends at 31.6, before the body's end at 32.7.
            for (float w = c - len / 2 + 2; w < c + len / 2 - 1.5f; w += 2.2f)
            {
                // Glass sits at 1.46, 1 cm outside the body's half width of 1.45, so that the wall
                // does not hide it.
                glass.AddQuad(new Vector3(1.46f, 2.4f, w), new Vector3(1.46f, 3.3f, w), new Vector3(1.46f, 3.3f, w + 1.4f), new Vector3(1.46f, 2.4f, w + 1.4f), new Color(0.1f, 0.13f, 0.17f));
                // The corners run the other way round on this side so that the pane faces outwards
                // too.
                glass.AddQuad(new Vector3(-1.46f, 2.4f, w + 1.4f), new Vector3(-1.46f, 3.3f, w + 1.4f), new Vector3(-1.46f, 3.3f, w), new Vector3(-1.46f, 2.4f, w), new Color(0.1f, 0.13f, 0.17f));
            }
            // Only the locomotive has a windscreen, 2 cm ahead of its front wall, which is at z -
            // 0.3.
            if (car == 0)
                glass.AddQuad(new Vector3(1.2f, 2.6f, z - 0.28f), new Vector3(1.2f, 3.6f, z - 0.28f), new Vector3(-1.2f, 3.6f, z - 0.28f), new Vector3(-1.2f, 2.6f, z - 0.28f), new Color(0.1f, 0.13f, 0.17f));
            z -= len;
        }
    }

    /// <summary>A luggage trailer for a coach, drawbar forward (+z).</summary>
    public static void TrailerBody(MeshBuilder body, out Vector3 hitch)
    {
        var paint = new Color(0.85f, 0.86f, 0.88f);
        body.AddBox(new Vector3(0, 1.45f, 0), new Vector3(2.3f, 1.9f, 4.4f), paint, new Color(0.7f, 0.7f, 0.72f));
        body.AddBox(new Vector3(0, 0.55f, 0), new Vector3(2.0f, 0.15f, 4.2f), new Color(0.2f, 0.2f, 0.22f));
        // The stripe is 2 cm larger than the body in width and length, so it stands 1 cm proud on
        // each side.
        body.AddBox(new Vector3(0, 1.0f, 0), new Vector3(2.32f, 0.25f, 4.42f), new Color(0.1f, 0.3f, 0.6f));
        body.AddBox(new Vector3(0, 0.55f, 3.1f), new Vector3(0.12f, 0.12f, 2.0f), new Color(0.2f, 0.2f, 0.22f));
        foreach (int s in new[] { -1, 1 })
            body.AddCylinder(new Vector3(s * 1.05f, 0.38f, -0.3f), new Vector3(s * 1.3f, 0.38f, -0.3f), 0.38f, 10, new Color(0.06f, 0.06f, 0.06f));
        // The front tip of the drawbar, which is centred at 3.1 and 2 m long, in the trailer's own
        // coordinates. Keep it in step with the drawbar box above.
        hitch = new Vector3(0, 0.55f, 4.1f);
    }
}
