/*
 * Registers one prefab for each row of `Looks` and builds a jointed figure from that row when the
 * prefab's callback runs. `Build` asks `MeshesOf` for the shapes, which `Make` models on first use
 * and a locked cache then shares between figures of the same kind. It hangs those meshes on a tree
 * of joints, then gives the root its path follower and `Human`, and the figure below it the
 * `FigureRig` that turns the joints. Meshes and joints are placed from the same height and girth
 * factors, so a change of proportion has to reach both `Make` and `Build`.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.Figures;

/// <summary>
/// The passengers "Humans/human0" … "Humans/human8": people of different builds, skin, hair and
/// clothes, each a jointed figure (hips, head, two-part legs, arms) that <see cref="FigureRig"/>
/// poses, and a phone and five things that can be held. All parts share one vertex-coloured
/// material, so a platform of figures draws as one batch.
/// </summary>
[ContentModule(Order = 20)]
public static class HumanFigures
{
    /// <summary>
    /// White, because each part's colour is in its mesh; a change here shows on all the figures at
    /// once.
    /// </summary>
    public static readonly Material Skin = new("figure", Color.white) { smoothness = 0.15f };

    /// <summary>How one figure looks.</summary>
    public sealed record Look(float height, float girth, Color skin, Color hair, int hairStyle, Color top, Color legs, Color shoes, bool coat, bool skirt);

    /// <summary>
    /// These have to stay above `Looks`: static fields are initialised in textual order, and the
    /// table reads them.
    /// </summary>
    private static readonly Color SkinLight = new(0.93f, 0.78f, 0.66f), SkinMid = new(0.78f, 0.58f, 0.42f),
        SkinDark = new(0.45f, 0.30f, 0.2f), SkinOlive = new(0.85f, 0.68f, 0.5f);

    /// <summary>
    /// The row index is the figure's kind: it picks the prefab path, the cached meshes and the
    /// walking speed, so new rows go at the end if existing paths are to keep their people.
    /// </summary>
    public static readonly Look[] Looks =
    {
        new(1.78f, 1.00f, SkinLight, new Color(0.35f, 0.22f, 0.12f), 0, new Color(0.15f, 0.32f, 0.62f), new Color(0.18f, 0.2f, 0.26f), new Color(0.1f, 0.1f, 0.1f), false, false),
        new(1.66f, 0.90f, SkinMid, new Color(0.08f, 0.06f, 0.05f), 1, new Color(0.78f, 0.16f, 0.2f), new Color(0.12f, 0.12f, 0.14f), new Color(0.35f, 0.08f, 0.08f), false, true),
        new(1.84f, 1.18f, SkinOlive, new Color(0.55f, 0.55f, 0.55f), 2, new Color(0.32f, 0.3f, 0.26f), new Color(0.26f, 0.24f, 0.2f), new Color(0.2f, 0.14f, 0.08f), true, false),
        new(1.60f, 0.86f, SkinLight, new Color(0.85f, 0.7f, 0.35f), 1, new Color(0.95f, 0.82f, 0.25f), new Color(0.22f, 0.35f, 0.6f), new Color(0.9f, 0.9f, 0.9f), false, false),
        new(1.74f, 1.05f, SkinDark, new Color(0.05f, 0.05f, 0.05f), 3, new Color(0.2f, 0.55f, 0.35f), new Color(0.3f, 0.3f, 0.32f), new Color(0.1f, 0.1f, 0.1f), false, false),
        new(1.70f, 0.95f, SkinMid, new Color(0.25f, 0.12f, 0.08f), 1, new Color(0.55f, 0.25f, 0.6f), new Color(0.15f, 0.15f, 0.18f), new Color(0.1f, 0.1f, 0.1f), true, true),
        new(1.88f, 0.96f, SkinLight, new Color(0.6f, 0.3f, 0.12f), 0, new Color(0.92f, 0.92f, 0.9f), new Color(0.45f, 0.38f, 0.28f), new Color(0.3f, 0.2f, 0.1f), false, false),
        new(1.56f, 1.12f, SkinOlive, new Color(0.75f, 0.75f, 0.78f), 1, new Color(0.4f, 0.55f, 0.75f), new Color(0.35f, 0.2f, 0.25f), new Color(0.15f, 0.1f, 0.08f), true, true),
        new(1.76f, 0.92f, SkinDark, new Color(0.1f, 0.08f, 0.06f), 2, new Color(0.95f, 0.45f, 0.12f), new Color(0.1f, 0.12f, 0.2f), new Color(0.85f, 0.85f, 0.85f), false, false),
    };

    /// <summary>Proportions of a 1.75 m figure, scaled by height.</summary>
    public const float HipHeight = 0.92f, ThighLength = 0.45f, ShinLength = 0.45f, ShoulderHeight = 1.45f, ArmLength = 0.62f;

    /// <summary>
    /// Filled on demand, keyed by the index into `Looks`. Figures of one kind hold the same `Mesh`
    /// objects, so editing a mesh in place would change them all.
    /// </summary>
    private static readonly Dictionary<int, FigureMeshes> meshes = new();
    private static readonly object gate = new();

    private sealed class FigureMeshes
    {
        /// <summary>
        /// Each mesh has its origin at the joint it turns about. Thigh and arm serve both sides.
        /// </summary>
        public Mesh body = null!, head = null!, thigh = null!, shinL = null!, shinR = null!, arm = null!;
        public Mesh phone = null!;
        public Mesh[] held = null!;
    }

    /// <summary>
    /// `ContentRegistry` finds this by reflection, so it has to stay public, static and without
    /// parameters, or registration throws.
    /// </summary>
    public static void Register()
    {
        for (int i = 0; i < Looks.Length; i++)
        {
            // A copy for each turn of the loop: a lambda capturing `i` itself would see its final
            // value, 9, once the loop had ended, and index past the table.
            int kind = i;
            Resources.Register(FigurePool.PathOf(i), new Prefab("human" + i, root => Build(root, kind)));
        }
    }

    private static FigureMeshes MeshesOf(int kind)
    {
        // The lock is held while the meshes are made, so two threads asking for a new kind can't
        // both build it.
        lock (gate)
        {
            if (meshes.TryGetValue(kind, out var m)) return m;
            m = Make(Looks[kind], kind);
            meshes[kind] = m;
            return m;
        }
    }

    private static FigureMeshes Make(Look look, int kind)
    {
        // `s` scales heights and `g` widths and depths. A height of 1.84 gives s = 1.051, so the
        // 0.53 m from hip to shoulder becomes 0.557 m.
        float s = look.height / 1.75f, g = look.girth;
        var mb = new MeshBuilder();
        // Clearing the builder after each mesh keeps one part's boxes out of the next.
        Mesh Take(string name) { var mesh = mb.ToMesh(name + kind); mb.Clear(); return mesh; }

        // Body about the hips: pelvis, torso, neck; a coat hangs lower, a skirt flares.
        float torsoH = (ShoulderHeight - HipHeight) * s;
        mb.AddBox(new Vector3(0, 0.02f * s, 0), new Vector3(0.34f * g, 0.18f * s, 0.2f * g), look.skirt ? look.legs : look.legs);
        mb.AddBox(new Vector3(0, torsoH * 0.55f, 0), new Vector3(0.38f * g, torsoH * 0.9f, 0.22f * g), look.top);
        mb.AddBox(new Vector3(0, torsoH + 0.02f * s, 0), new Vector3(0.44f * g, 0.08f * s, 0.22f * g), look.top);
        // At s = 1 the coat runs from about 0.20 m above the hips to 0.17 m below. It is deeper
        // than the torso, so it covers it, and the skirt is wider and deeper still, so it shows
        // outside the coat.
        if (look.coat) mb.AddBox(new Vector3(0, torsoH * 0.25f - 0.12f * s, 0), new Vector3(0.4f * g, torsoH * 0.7f, 0.25f * g), Shade(look.top, 0.8f));
        if (look.skirt) mb.AddBox(new Vector3(0, -0.16f * s, 0), new Vector3(0.42f * g, 0.3f * s, 0.27f * g), look.legs);
        // The neck ends 0.15 m above the shoulders at s = 1 and the face starts at 0.145 m, so the
        // overlap hides the joint.
        mb.AddBox(new Vector3(0, torsoH + 0.1f * s, 0), new Vector3(0.1f, 0.1f * s, 0.1f), look.skin);
        var body = Take("figure_body");

        // Head about the neck: face, hair in one of four styles.
        mb.AddBox(new Vector3(0, 0.12f * s, 0.01f), new Vector3(0.19f, 0.23f * s, 0.21f), look.skin);
        mb.AddBox(new Vector3(0, 0.1f * s, 0.11f), new Vector3(0.04f, 0.05f, 0.03f), Shade(look.skin, 0.92f));
        // Styles 0 to 2 use the hair colour; any other value gives a cap in a darkened shade of
        // the top, and the hair colour goes unused.
        switch (look.hairStyle)
        {
            case 0: mb.AddBox(new Vector3(0, 0.245f * s, -0.005f), new Vector3(0.21f, 0.06f, 0.23f), look.hair); break;
            case 1:
                mb.AddBox(new Vector3(0, 0.24f * s, -0.01f), new Vector3(0.22f, 0.07f, 0.24f), look.hair);
                mb.AddBox(new Vector3(0, 0.08f * s, -0.1f), new Vector3(0.22f, 0.28f * s, 0.06f), look.hair);
                break;
            case 2: mb.AddBox(new Vector3(0, 0.235f * s, -0.03f), new Vector3(0.2f, 0.04f, 0.18f), look.hair); break;
            default:
                // A cap.
                mb.AddBox(new Vector3(0, 0.25f * s, 0), new Vector3(0.22f, 0.07f, 0.23f), Shade(look.top, 0.6f));
                mb.AddBox(new Vector3(0, 0.225f * s, 0.14f), new Vector3(0.2f, 0.02f, 0.1f), Shade(look.top, 0.6f));
                break;
        }
        var head = Take("figure_head");

        // A thigh hangs from the hip joint, a shin from the knee; the shoe points forward.
        float thigh = ThighLength * s, shin = ShinLength * s;
        mb.AddBox(new Vector3(0, -thigh / 2, 0), new Vector3(0.14f * g, thigh, 0.15f * g), look.skirt ? look.skin : look.legs);
        var thighMesh = Take("figure_thigh");
        Mesh Shin(string name)
        {
            // The leg box stops 0.06 m above the sole and the shoe is 0.08 m high, so they overlap
            // by 0.02 m at any height.
            mb.AddBox(new Vector3(0, -shin / 2 + 0.03f, 0), new Vector3(0.12f * g, shin - 0.06f, 0.13f * g), look.skirt ? look.skin : look.legs);
            mb.AddBox(new Vector3(0, -shin + 0.04f, 0.05f), new Vector3(0.12f, 0.08f, 0.26f), look.shoes);
            return Take(name);
        }
        var shinL = Shin("figure_shin_l");
        var shinR = Shin("figure_shin_r");

        // An arm hangs from the shoulder: sleeve, then the hand.
        float arm = ArmLength * s;
        // The sleeve covers the upper 84% of the arm; the hand box starts about 0.01 m inside it
        // at s = 1, which leaves no gap.
        mb.AddBox(new Vector3(0, -arm * 0.42f, 0), new Vector3(0.1f * g, arm * 0.84f, 0.11f * g), look.coat ? Shade(look.top, 0.8f) : look.top);
        mb.AddBox(new Vector3(0, -arm * 0.92f, 0), new Vector3(0.08f, 0.12f, 0.09f), look.skin);
        var armMesh = Take("figure_arm");

        // In the right hand (about the wrist): the phone, and five other things.
        mb.AddBox(new Vector3(0, 0.02f, 0.06f), new Vector3(0.07f, 0.13f, 0.015f), new Color(0.05f, 0.05f, 0.07f));
        var phone = Take("figure_phone");
        // The order here sets the `handobject_` numbers and the order in `handobjects`. Sizes are
        // in metres and don't scale with the figure.
        var held = new Mesh[5];
        mb.AddBox(new Vector3(0, -0.16f, 0), new Vector3(0.08f, 0.28f, 0.36f), new Color(0.12f, 0.1f, 0.08f));      // briefcase
        held[0] = Take("figure_case");
        mb.AddBox(new Vector3(0, -0.12f, 0.02f), new Vector3(0.12f, 0.22f, 0.3f), new Color(0.7f, 0.15f, 0.3f));     // shopping bag
        mb.AddBox(new Vector3(0, 0.02f, 0.02f), new Vector3(0.01f, 0.08f, 0.16f), new Color(0.7f, 0.15f, 0.3f));
        held[1] = Take("figure_bag");
        mb.AddBox(new Vector3(0, 0.04f, 0.07f), new Vector3(0.07f, 0.11f, 0.07f), new Color(0.95f, 0.95f, 0.92f));   // coffee
        held[2] = Take("figure_cup");
        mb.AddBox(new Vector3(0, -0.02f, 0.1f), new Vector3(0.02f, 0.3f, 0.22f), new Color(0.9f, 0.88f, 0.8f));      // newspaper
        held[3] = Take("figure_paper");
        // With the arm hanging, the hand of a 1.75 m figure is about 0.84 m up, so the tip ends
        // some 0.09 m above the ground.
        mb.AddCylinder(new Vector3(0, 0.05f, 0.02f), new Vector3(0, -0.75f, 0.02f), 0.025f, 6, new Color(0.1f, 0.12f, 0.3f)); // umbrella
        held[4] = Take("figure_umbrella");

        return new FigureMeshes { body = body, head = head, thigh = thighMesh, shinL = shinL, shinR = shinR, arm = armMesh, phone = phone, held = held };
    }

    /// <summary>
    /// Scales the three colour channels and sets alpha to 1, whatever the input's alpha; a factor
    /// below 1 darkens.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);

    /// <summary>
    /// `local` is measured from the parent joint. A null mesh gives a bare joint with no renderer,
    /// as for the figure and the hand.
    /// </summary>
    private static GameObject Part(string name, Transform parent, Vector3 local, Mesh? mesh)
    {
        var go = new GameObject(name, parent) { layer = Intercity.Game.Vehicle.StreetObjectLayer };
        go.transform.localPosition = local;
        if (mesh != null) go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = Skin; });
        return go;
    }

    private static void Build(GameObject root, int kind)
    {
        var look = Looks[kind];
        var m = MeshesOf(kind);
        // The same factors as in `Make`; if they differed, limbs would part from their joints.
        float s = look.height / 1.75f, g = look.girth;
        root.layer = Intercity.Game.Vehicle.StreetObjectLayer;

        var figure = Part("figure", root.transform, Vector3.Zero, null);
        var hips = Part("hips", figure.transform, new Vector3(0, HipHeight * s, 0), m.body);
        float torsoH = (ShoulderHeight - HipHeight) * s;
        var head = Part("head", hips.transform, new Vector3(0, torsoH + 0.14f * s, 0), m.head);
        var thighL = Part("thigh_l", hips.transform, new Vector3(-0.09f * g, -0.04f * s, 0), m.thigh);
        var thighR = Part("thigh_r", hips.transform, new Vector3(0.09f * g, -0.04f * s, 0), m.thigh);
        var shinL = Part("shin_l", thighL.transform, new Vector3(0, -ThighLength * s, 0), m.shinL);
        var shinR = Part("shin_r", thighR.transform, new Vector3(0, -ThighLength * s, 0), m.shinR);
        // The arm's inner side lies at 0.20 g and the shoulder box reaches 0.22 g, so the two stay
        // joined at any girth.
        var armL = Part("arm_l", hips.transform, new Vector3(-0.25f * g, torsoH - 0.02f * s, 0), m.arm);
        var armR = Part("arm_r", hips.transform, new Vector3(0.25f * g, torsoH - 0.02f * s, 0), m.arm);
        // A child of the right arm, so the phone and held things swing with it.
        var hand = Part("hand_r", armR.transform, new Vector3(0, -ArmLength * s * 0.95f, 0), null);
        var phone = Part("smartphone", hand.transform, Vector3.Zero, m.phone);
        var held = new List<GameObject>(5);
        for (int i = 0; i < m.held.Length; i++) held.Add(Part("handobject_" + i, hand.transform, Vector3.Zero, m.held[i]));

        var follower = root.AddComponent<PathFollower>(f => { f.speed = 1.4f; f.turnSpeed = 540f; });
        // Speeds repeat every four kinds: 1.6 for kinds 0, 4 and 8, up to 1.78 for kinds 3 and 7.
        var human = root.AddComponent<Human>(h =>
        {
            h.spline_move = follower;
            h.animator = figure;
            h.smartphone = phone;
            // People hurry a little to catch a coach.
            h.walk_speed = 1.6f + 0.06f * (kind % 4);
        });
        human.handobjects.AddRange(held);
        // Added last, since it needs the finished joints and the `Human` whose pose it reads.
        figure.AddComponent<FigureRig>(r =>
        {
            r.human = human;
            r.hips = hips.transform;
            r.head = head.transform;
            r.thigh_l = thighL.transform;
            r.thigh_r = thighR.transform;
            r.shin_l = shinL.transform;
            r.shin_r = shinR.transform;
            r.arm_l = armL.transform;
            r.arm_r = armR.transform;
            // The rig rewrites the hips' local position each frame from this value, so it has to
            // match the height given to the hips above.
            r.hip_height = HipHeight * s;
            // Shorter figures take shorter steps: a height of 1.56 gives about 0.64 m, so their
            // legs cycle faster over the same ground.
            r.stride = 0.72f * s;
        });
    }
}
