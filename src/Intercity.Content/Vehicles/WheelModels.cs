/*
 * Builds the bus wheels in code and registers them as prefabs, a single-tyre and a twin-tyre one
 * for each rim style. Register hands each prefab a callback to Build, which puts the tyre mesh on
 * the given object and the rim mesh on a child. Both meshes come from Meshes, which makes them on
 * the first request for a style and tyre kind and then returns the same pair from a shared cache.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.Vehicles;

/// <summary>
/// The wheel models the tuning mounts on the wheel pivots: "Wheels/wheel_f_n" single tyres and
/// "Wheels/wheel_r_n" twin tyres, n the rim style. A model's axle is its local x axis and its rim
/// faces +x; the left-side pivots turn it round.
/// </summary>
internal static class WheelModels
{
    /// <summary>
    /// Must not exceed the number of entries in rims, since each style below it is used as an index
    /// there.
    /// </summary>
    public const int Styles = 5;
    public const float Radius = 0.52f;

    private static readonly Material tyre = new("tyre", new Color(0.07f, 0.07f, 0.075f)) { smoothness = 0.15f };
    private static readonly (Color rim, int spokes, string name)[] rims =
    {
        (new Color(0.75f, 0.77f, 0.8f), 10, "steel"),
        (new Color(0.12f, 0.12f, 0.13f), 6, "black alloy"),
        (new Color(0.9f, 0.92f, 0.95f), 12, "polished"),
        (new Color(0.92f, 0.92f, 0.9f), 8, "white"),
        (new Color(0.8f, 0.65f, 0.25f), 5, "gold"),
    };

    /// <summary>
    /// Keyed by style and twin flag; wheels with the same key share these mesh objects, so altering
    /// one mesh alters them all.
    /// </summary>
    private static readonly Dictionary<(int, bool), (Mesh tyre, Mesh rim)> cache = new();

    public static void Register()
    {
        for (int n = 0; n < Styles; n++)
        {
            // The lambdas need a copy per pass: they would otherwise share n, which is 5 once the
            // loop ends and lies outside rims.
            int style = n;
            Resources.Register("Wheels/wheel_f_" + n, new Prefab("wheel_f_" + n, go => Build(go, style, false)));
            Resources.Register("Wheels/wheel_r_" + n, new Prefab("wheel_r_" + n, go => Build(go, style, true)));
        }
    }

    private static void Build(GameObject go, int style, bool twin)
    {
        var (tyreMesh, rimMesh) = Meshes(style, twin);
        go.layer = BusModel.ExteriorLayer;
        go.AddComponent<MeshRenderer>(r => { r.mesh = tyreMesh; r.material = tyre; });
        var rim = new GameObject("rim", go.transform) { layer = BusModel.ExteriorLayer };
        var colour = rims[style].rim;
        rim.AddComponent<MeshRenderer>(r => { r.mesh = rimMesh; r.material = new Material("rim_" + style, colour) { smoothness = 0.8f }; });
    }

    private static (Mesh, Mesh) Meshes(int style, bool twin)
    {
        // Held through the whole build, so two threads can neither corrupt the dictionary nor make
        // the same pair twice.
        lock (cache)
        {
            if (cache.TryGetValue((style, twin), out var m)) return m;
            float half = twin ? 0.28f : 0.15f;
            var t = new MeshBuilder();
            if (twin)
            {
                // Twin tyres run from -0.28 to -0.015 and 0.015 to 0.28, leaving a 3 cm gap.
                t.AddCylinder(new Vector3(-half, 0, 0), new Vector3(-0.015f, 0, 0), Radius, 28, Color.white);
                t.AddCylinder(new Vector3(0.015f, 0, 0), new Vector3(half, 0, 0), Radius, 28, Color.white);
            }
            else t.AddCylinder(new Vector3(-half, 0, 0), new Vector3(half, 0, 0), Radius, 28, Color.white);
            // Tread blocks, so a turning wheel is seen to turn.
            for (int i = 0; i < 20; i++)
            {
                float a = i * MathF.Tau / 20f;
                t.transform = Matrix4x4.CreateRotationX(a);
                t.AddBox(new Vector3(0, Radius, 0), new Vector3(half * 2f - 0.04f, 0.02f, 0.06f), Color.white);
            }
            t.transform = Matrix4x4.Identity;

            var r = new MeshBuilder();
            var (_, spokes, _) = rims[style];
            // Puts the rim 4 mm beyond the tyre's side, at x = 0.154 for a single, so the two
            // surfaces don't coincide.
            float face = half + 0.004f;
            r.AddCylinder(new Vector3(face - 0.05f, 0, 0), new Vector3(face, 0, 0), 0.34f, 24, new Color(0.55f, 0.55f, 0.58f));
            r.AddCylinder(new Vector3(face, 0, 0), new Vector3(face + 0.02f, 0, 0), 0.3f, 24, Color.white);
            r.AddCylinder(new Vector3(face + 0.02f, 0, 0), new Vector3(face + 0.06f, 0, 0), 0.09f, 12, Color.white);
            for (int i = 0; i < spokes; i++)
            {
                // Spokes are spread evenly: style 0 has 10, so one every 36 degrees.
                float a = i * MathF.Tau / spokes;
                r.transform = Matrix4x4.CreateRotationX(a);
                r.AddBox(new Vector3(face + 0.025f, 0.17f, 0), new Vector3(0.015f, 0.17f, 0.05f), new Color(0.35f, 0.35f, 0.37f));
                r.AddBox(new Vector3(face + 0.065f, 0.06f, 0), new Vector3(0.01f, 0.018f, 0.018f), new Color(0.6f, 0.6f, 0.62f));
            }
            r.transform = Matrix4x4.Identity;
            m = (t.ToMesh("tyre"), r.ToMesh("rim"));
            cache[(style, twin)] = m;
            return m;
        }
    }
}
