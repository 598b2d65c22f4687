/*
 * Builds a complete street scene from code, with meshes, lights, a sky, a mirror camera and an
 * on-screen interface, and registers it under two names. Build sets up the light, the sky and the
 * camera, then calls one method for each part of the street; BuildCoach returns its lights and
 * lamp material, which BuildInterface passes to StreetControls so a button can switch them. The
 * second registration runs the same Build and then shifts the root objects that are not interface
 * by FarOffset. Large immovable parts are merged through AddStatic in world coordinates, while
 * single named objects go through Solid, which centres a box on the object's own position. Random
 * house sizes come from a fixed seed, so the street is the same at each build.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.Scenes;

/// <summary>
/// A small street at five in the afternoon: a road running north into the fog, a few buildings,
/// lamp posts with glowing heads, a parked coach with its headlights on, a sign with the
/// company name and a price, smoke from a chimney and a spinning crate. The menu shows it until
/// the game's own scenes exist, and the window tests read its pixels, so the named objects keep
/// their places: "Box_East" (red, east of the road), "Box_West" (blue, west of it), "FarTower"
/// (well beyond the fog), "PriceText" and the lamp heads "Lamp_0".."Lamp_3". On screen: the job
/// panel with the price "Label_Price", a dashboard, and the buttons "btn_info" (shows
/// "Panel_Info") and "btn_lights" (the coach's headlights).
/// </summary>
[ContentModule]
public static class TestScene
{
    public const string Name = "TestScene";

    /// <summary>The same street 22 km east and 11 km north, where the far cities of the map lie.</summary>
    public const string FarName = "TestScene22km";

    /// <summary>
    /// In metres, with x to the east and z to the north. The whole set moves by this one vector, so
    /// distances and view directions within it do not change.
    /// </summary>
    public static readonly Vector3 FarOffset = new(22000f, 0f, 11000f);

    public static void Register()
    {
        SceneRegistry.Register(Name, Build);
        SceneRegistry.Register(FarName, scene =>
        {
            Build(scene);
            // Only roots are moved, since children follow their parent. The loop runs over a copy
            // of the list, so it does not depend on the scene's own collection staying unchanged.
            foreach (var root in scene.rootObjects.ToArray())
            {
                if (root.GetComponent<Widget>() != null) continue; // the interface stays on the screen
                root.transform.position += FarOffset;
                var line = root.GetComponent<LineRenderer>();
                // Points of a world-space line ignore the object's transform, so moving the object
                // alone would leave the route behind; the points are shifted one by one.
                if (line != null && line.useWorldSpace)
                    for (int i = 0; i < line.positions.Count; i++) line.positions[i] += FarOffset;
            }
        });
    }

    /// <summary>Turns its object about the vertical axis; the one moving thing of the scene.</summary>
    public sealed class Spinner : Component
    {
        /// <summary>
        /// At 45 degrees per second a full turn takes 8 seconds.
        /// </summary>
        public float degreesPerSecond = 45f;

        /// <summary>
        /// Scaling by the frame time keeps the speed independent of the frame rate: a frame of 0.02
        /// s turns the object by 0.9 degrees.
        /// </summary>
        public override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0));
    }

    /// <summary>The street's buttons: the info panel and the coach's headlights.</summary>
    public sealed class StreetControls : Component
    {
        /// <summary>
        /// References are filled in by BuildInterface when the component is added. A null one is
        /// simply skipped, so the component also works with only some of them set.
        /// </summary>
        public Button? infoButton, lightsButton;
        public Panel? infoPanel;
        public Light[] headlights = Array.Empty<Light>();
        public Material? headlampGlass;

        /// <summary>
        /// Subscribes once, when the component starts, so the buttons have to be assigned before
        /// then; one assigned later would get no handler.
        /// </summary>
        public override void Start()
        {
            if (infoButton != null) infoButton.onClick += ToggleInfo;
            if (lightsButton != null) lightsButton.onClick += ToggleLights;
        }

        private void ToggleInfo()
        {
            if (infoPanel != null) infoPanel.visible = !infoPanel.visible;
        }

        private void ToggleLights()
        {
            // Each light is inverted on its own, so the two stay in step only because both start
            // enabled.
            foreach (var l in headlights) l.enabled = !l.enabled;
            // The glow follows the first headlight's new state, so this line must come after the
            // loop. Both lamp boxes share the one material, so a single write changes both. The
            // 1.2 repeats the starting value in BuildCoach, and with no headlights the glow goes
            // to 0.
            if (headlampGlass != null) headlampGlass.emissionIntensity = headlights.Length > 0 && headlights[0].enabled ? 1.2f : 0f;
        }
    }

    /// <summary>
    /// These colours are written into the meshes, and the materials used with them are white. Solid
    /// does the opposite, with a white mesh and a coloured material, so a colour is set in one
    /// place only.
    /// </summary>
    private static readonly Color Grass = new(0.34f, 0.5f, 0.24f);
    private static readonly Color Asphalt = new(0.25f, 0.26f, 0.28f);
    private static readonly Color Pavement = new(0.62f, 0.6f, 0.56f);
    private static readonly Color Marking = new(0.92f, 0.92f, 0.88f);
    private static readonly Color Glass = new(0.16f, 0.2f, 0.26f);

    public static void Build(Scene scene)
    {
        var sunObject = new GameObject("Sun");
        // Kept in a variable because SkyTime below needs this light as its sun.
        var sun = sunObject.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1f; });

        var sky = new GameObject("Sky");
        sky.AddComponent<SkyDome>();
        sky.AddComponent<SkyTime>(s =>
        {
            // The hour is fixed and time does not progress, so light and sky colour stay the same
            // for as long as the scene runs.
            s.hour = 17f;
            s.progressTime = false;
            s.cloudCover = CloudCover.Few;
            s.sun = sun;
            s.clearFogStart = 80f;
            s.clearFogEnd = 700f;
        });

        // Stands in the right-hand lane, 3 m up, and looks north with a slight turn to the left
        // and downward. Moving it changes where each named object appears on screen.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(1.8f, 3f, -14f);
        cam.transform.LookAt(new Vector3(0.6f, 2.2f, 20f));
        cam.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 60f;
            c.nearClipPlane = 0.3f;
            c.farClipPlane = 1500f;
            c.clearFlags = CameraClearFlags.Skybox;
        });
        cam.AddComponent<AudioListener>();

        BuildGround();
        BuildStreet();
        BuildLamps();
        // The coach has to be built before the interface, which takes its lights and lamp
        // material.
        var (headlights, headlampGlass) = BuildCoach();
        BuildSign();
        BuildInterface(headlights, headlampGlass);

        var far = new GameObject("FarTower");
        // About 964 m from the camera: past the clear fog's end at 700 but inside the far plane at
        // 1500, so it is the fog that hides it and not clipping. The centre at 150 puts the foot
        // of the 300 m tower on the ground.
        far.transform.position = new Vector3(40f, 150f, 950f);
        Solid(far, new Vector3(60f, 300f, 60f), new Material("far_tower", new Color(0.45f, 0.42f, 0.4f)), isStatic: true);

        var east = new GameObject("Box_East");
        east.transform.position = new Vector3(6f, 1f, 2f);
        Solid(east, new Vector3(2f, 2f, 2f), new Material("crate_red", new Color(0.85f, 0.18f, 0.14f)) { smoothness = 0.4f }, isStatic: true);

        var west = new GameObject("Box_West");
        west.transform.position = new Vector3(-6f, 1f, 2f);
        Solid(west, new Vector3(2f, 2f, 2f), new Material("crate_blue", new Color(0.2f, 0.4f, 0.9f)) { smoothness = 0.4f }, isStatic: true);

        var spinner = new GameObject("Spinner");
        // Half of the 1.2 m crate is 0.6, so a centre at 0.76 puts its underside at 0.16, the
        // height of the pavement's top.
        spinner.transform.position = new Vector3(-3.9f, 0.76f, -3f);
        // Not static, because Spinner turns it every frame; the crates before it never move.
        Solid(spinner, new Vector3(1.2f, 1.2f, 1.2f), new Material("crate_wood", new Color(0.72f, 0.52f, 0.3f)), isStatic: false);
        spinner.AddComponent<Spinner>();

        var route = new GameObject("Route");
        route.AddComponent<LineRenderer>(l =>
        {
            l.width = 0.35f;
            l.color = new Color(0.2f, 0.75f, 1f, 0.85f);
            l.flat = true;
            // The line lies at 0.03, above the road surface at 0.02, so the two do not share a
            // plane.
            l.positions.AddRange(new[] { new Vector3(1.8f, 0.03f, -12f), new Vector3(1.8f, 0.03f, 30f), new Vector3(9f, 0.03f, 45f), new Vector3(30f, 0.03f, 47f) });
        });
    }

    /// <summary>
    /// Gives an object a box centred on its own origin and named after it. The caller places the
    /// object through its transform; for something standing on the ground, y must be half the
    /// height.
    /// </summary>
    private static MeshRenderer Solid(GameObject go, Vector3 size, Material material, bool isStatic)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size, Color.white);
        var mesh = b.ToMesh(go.name);
        return go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; r.isStatic = isStatic; });
    }

    /// <summary>
    /// For geometry already given in world coordinates: the new object stays at the origin. The
    /// builder may split into several meshes, and each then gets its own renderer on the same
    /// object.
    /// </summary>
    private static void AddStatic(string name, MeshBuilder b, Material m)
    {
        var go = new GameObject(name);
        foreach (var mesh in b.ToMeshes(name))
            go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = m; r.isStatic = true; });
    }

    private static void BuildGround()
    {
        var b = new MeshBuilder();
        // Half the side, so the ground is 5 km square. From the camera near the middle its edge
        // lies beyond the 1500 m far plane, so the edge is never drawn.
        const float h = 2500f;
        // The corners run clockwise as seen from above. Their order decides which way the face
        // points, so keep it when changing the size.
        b.AddQuad(new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h), Grass, 1, 1);
        AddStatic("Ground", b, new Material("grass", Color.white) { smoothness = 0f });
    }

    private static void BuildStreet()
    {
        var road = new MeshBuilder();
        // Centre 590 and length 1220 make the road run from z = -20 to 1200, 4 m to either side of
        // x = 0, with its top at 0.02. Markings, pavements and route line take their heights and
        // edges from these figures.
        road.AddBox(new Vector3(0, 0.01f, 590f), new Vector3(8f, 0.02f, 1220f), Asphalt);
        AddStatic("Road", road, new Material("asphalt", Color.white) { smoothness = 0.05f });

        var lines = new MeshBuilder();
        // Dashes of 4.5 m every 9 m, so dash and gap are equally long. The boxes span heights 0.02
        // to 0.03, resting on the asphalt with their tops clear of it, which avoids flicker
        // between two surfaces at one height.
        for (float z = -18f; z < 1200f; z += 9f)
            lines.AddBox(new Vector3(0, 0.025f, z), new Vector3(0.15f, 0.01f, 4.5f), Marking);
        lines.AddBox(new Vector3(-3.7f, 0.025f, 590f), new Vector3(0.12f, 0.01f, 1220f), Marking);
        lines.AddBox(new Vector3(3.7f, 0.025f, 590f), new Vector3(0.12f, 0.01f, 1220f), Marking);
        AddStatic("Markings", lines, new Material("marking", Color.white));

        var walk = new MeshBuilder();
        // Centre 5.5 and width 3 give a strip from x = 4, the edge of the road, to x = 7, with its
        // top at 0.16.
        walk.AddBox(new Vector3(-5.5f, 0.08f, 100f), new Vector3(3f, 0.16f, 240f), Pavement, Pavement);
        walk.AddBox(new Vector3(5.5f, 0.08f, 100f), new Vector3(3f, 0.16f, 240f), Pavement, Pavement);
        AddStatic("Pavements", walk, new Material("pavement", Color.white));

        // Buildings: varied heights and colours with rows of windows, one merged mesh.
        var houses = new MeshBuilder();
        // Panes go to a second builder because they need a glossier material than the walls.
        var glass = new MeshBuilder();
        // The fixed seed makes the houses repeat exactly. One generator serves both sides in turn,
        // so an extra or missing draw anywhere changes the buildings that follow it, the whole
        // east side included.
        var rng = new Random(42);
        Color[] walls =
        {
            new(0.86f, 0.79f, 0.64f), new(0.7f, 0.38f, 0.3f), new(0.62f, 0.64f, 0.67f),
            new(0.93f, 0.89f, 0.8f), new(0.32f, 0.56f, 0.58f), new(0.8f, 0.66f, 0.45f),
        };
        // West side first (-1), then east (1); the sign mirrors the positions and tells Windows
        // which wall faces the road.
        for (int side = -1; side <= 1; side += 2)
        {
            float z = 14f;
            while (z < 220f)
            {
                float depth = 10f + (float)rng.NextDouble() * 8f;
                float width = 9f + (float)rng.NextDouble() * 7f;
                float height = 7f + (float)rng.NextDouble() * 20f;
                // The wall toward the road stands 8 m from the centre line whatever the width, 1 m
                // behind the pavement. A width of 10 on the east side gives a centre at 13 and a
                // house from 8 to 18.
                var centre = new Vector3(side * (7f + width * 0.5f + 1f), height * 0.5f, z + depth * 0.5f);
                var wall = walls[rng.Next(walls.Length)];
                houses.AddBox(centre, new Vector3(width, height, depth), wall, wall * 0.8f);
                Windows(glass, centre, new Vector3(width, height, depth), side);
                // Leaves a gap of 2 to 8 m before the next house. Since z is tested only at the
                // start of a house, the last one may reach past 220.
                z += depth + 2f + (float)rng.NextDouble() * 6f;
            }
        }
        AddStatic("Buildings", houses, new Material("walls", Color.white) { smoothness = 0.1f });
        AddStatic("Windows", glass, new Material("glass", Color.white) { smoothness = 0.9f });

        // A chimney with smoke on the first building east of the road.
        var smoke = new GameObject("Smoke");
        // A fixed point, not worked out from the house under it, so a change to the seed or the
        // size ranges will not move the smoke along.
        smoke.transform.position = new Vector3(14f, 16f, 24f);
        smoke.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 14f;
            p.lifetime = 4f;
            p.startVelocity = new Vector3(0.4f, 1.6f, 0.2f);
            p.velocityJitter = new Vector3(0.3f, 0.3f, 0.3f);
            p.startSize = 1.2f;
            p.color = new Color(0.85f, 0.85f, 0.88f, 0.45f);
            // At 14 particles a second living 4 seconds about 56 are alive at once, so the limit
            // of 80 does not cut the smoke short.
            p.maxParticles = 80;
        });
    }

    /// <summary>Rows of dark glass on the face toward the road and on the face toward the camera.</summary>
    private static void Windows(MeshBuilder glass, Vector3 c, Vector3 size, int side)
    {
        var h = size * 0.5f;
        // One row for each 3 m floor. The y values are world heights, which works because the
        // houses stand on the ground: a 10 m house gets rows starting at 2, 5 and 8.
        for (float y = 2f; y < size.Y - 1.5f; y += 3f)
        {
            // Subtracting side times the half width picks the wall toward the road on either side
            // of the street. The panes are 0.06 thick and centred 0.02 outside the wall, so they
            // stand out by 0.05 and do not share its plane.
            for (float z = -h.Z + 1.5f; z < h.Z - 1f; z += 2.5f)
                glass.AddBox(new Vector3(c.X - side * (h.X + 0.02f), y + 0.8f, c.Z + z + 0.6f), new Vector3(0.06f, 1.6f, 1.2f), Glass);
            // The wall at the lower z faces the camera, which looks north. The other two walls get
            // no windows.
            for (float x = -h.X + 1.5f; x < h.X - 1f; x += 2.5f)
                glass.AddBox(new Vector3(c.X + x + 0.6f, y + 0.8f, c.Z - h.Z - 0.02f), new Vector3(1.2f, 1.6f, 0.06f), Glass);
        }
    }

    private static void BuildLamps()
    {
        var poles = new MeshBuilder();
        var pole = new Material("lamp_pole", new Color(0.3f, 0.31f, 0.33f)) { smoothness = 0.5f };
        var head = new Material("lamp_head", new Color(1f, 0.95f, 0.8f)) { emission = new Color(1f, 0.78f, 0.4f), emissionIntensity = 1.4f };
        for (int i = 0; i < 4; i++)
        {
            // Even numbers stand on the west side and odd ones on the east, and the integer
            // division below gives both lamps of a pair the same z. Lamp 3 comes to x = 4.6 and z
            // = -2 + 36 = 34.
            float x = i % 2 == 0 ? -4.6f : 4.6f;
            float z = -2f + (i / 2) * 36f;
            poles.AddBox(new Vector3(x, 2.6f, z), new Vector3(0.18f, 5.2f, 0.18f), Color.white);
            // Multiplying x keeps its sign, so arm and head lean toward the road on both sides. On
            // the east the arm spans about 3.26 to 4.66, from the pole inward, with the head near
            // 3.5 just below it.
            poles.AddBox(new Vector3(x * 0.86f, 5.15f, z), new Vector3(1.4f, 0.12f, 0.14f), Color.white);
            // Heads are separate objects because each has a name to be found by and a light of its
            // own; the poles need neither and are merged into one mesh.
            var lamp = new GameObject("Lamp_" + i);
            lamp.transform.position = new Vector3(x * 0.76f, 5.0f, z);
            Solid(lamp, new Vector3(0.6f, 0.16f, 0.34f), head, isStatic: true);
            lamp.AddComponent<Light>(l =>
            {
                l.type = LightType.Point;
                l.color = new Color(1f, 0.8f, 0.45f);
                l.intensity = 1f;
                l.range = 6f;
            });
        }
        AddStatic("LampPoles", poles, pole);
    }

    private static (Light[] lights, Material glass) BuildCoach()
    {
        // Oncoming in the left lane with its headlights on.
        var coach = new GameObject("Coach");
        coach.transform.position = new Vector3(-1.9f, 0f, 46f);
        // Turned half round so that the front, at local z = 12, faces the camera. The object's
        // origin is the rear of the coach: the body reaches from z = 46 to 34 in the world.
        coach.transform.rotation = MathUtil.FromEuler(0f, 180f, 0f);
        var body = new MeshBuilder();
        body.AddBox(new Vector3(0, 1.85f, 6f), new Vector3(2.5f, 3.1f, 12f), new Color(0.95f, 0.95f, 0.93f), new Color(0.85f, 0.85f, 0.85f));
        // The glass band is 2.54 wide against 2.5 for the body, so it stands out 2 cm on each
        // side; the stripe after it stands out 1 cm. Equal widths would put the surfaces in one
        // plane and make them flicker.
        body.AddBox(new Vector3(0, 2.55f, 6.2f), new Vector3(2.54f, 1.1f, 10.6f), Glass);
        body.AddBox(new Vector3(0, 1.2f, 6f), new Vector3(2.52f, 0.35f, 12.02f), new Color(0.95f, 0.64f, 0.06f));
        // The wheels' centre height equals their radius of 0.5, so they touch the ground. Their
        // outer faces, at 1.35, stand a little outside the body's 1.25.
        foreach (float z in new[] { 2f, 10f })
            foreach (float x in new[] { -1.15f, 1.15f })
                body.AddCylinder(new Vector3(x - 0.2f, 0.5f, z), new Vector3(x + 0.2f, 0.5f, z), 0.5f, 14, new Color(0.08f, 0.08f, 0.09f));
        var mesh = body.ToMesh("coach");
        coach.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = new Material("coach_paint", Color.white) { smoothness = 0.7f }; r.isStatic = false; });

        // One material for both lamps, also returned to the caller, so that the button can put out
        // the glow together with the light.
        var lampMat = new Material("headlamp", Color.white) { emission = new Color(1f, 0.97f, 0.9f), emissionIntensity = 1.2f };
        var lights = new Light[2];
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -0.85f : 0.85f;
            var lamp = new GameObject("Headlight_" + i, coach.transform);
            // The body's front face is at z = 12, so a box 0.04 thick centred at 12.02 sits
            // exactly on it.
            lamp.transform.localPosition = new Vector3(x, 0.8f, 12.02f);
            Solid(lamp, new Vector3(0.4f, 0.22f, 0.04f), lampMat, isStatic: false);
            // The tilt is set on the lamp object, so the box and its spot light turn together.
            lamp.transform.localRotation = MathUtil.FromEuler(8f, 0f, 0f);
            lights[i] = lamp.AddComponent<Light>(l =>
            {
                l.type = LightType.Spot;
                l.color = new Color(1f, 0.96f, 0.88f);
                l.intensity = 1.6f;
                l.range = 30f;
                l.spotAngle = 50f;
            });
        }
        return (lights, lampMat);
    }

    private static void BuildSign()
    {
        var board = new GameObject("SignBoard");
        board.transform.position = new Vector3(0, 5.6f, 18f);
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(8.4f, 4f, 0.25f), new Color(0.09f, 0.1f, 0.13f));
        // The posts are 3.6 high and centred 3.8 below the board's middle. With the board at 5.6
        // they run from the ground up to 3.6, exactly its lower edge.
        b.AddBox(new Vector3(-3.9f, -3.8f, 0.3f), new Vector3(0.25f, 3.6f, 0.25f), new Color(0.3f, 0.31f, 0.33f));
        b.AddBox(new Vector3(3.9f, -3.8f, 0.3f), new Vector3(0.25f, 3.6f, 0.25f), new Color(0.3f, 0.31f, 0.33f));
        var mesh = b.ToMesh("sign");
        board.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = new Material("sign", Color.white); r.isStatic = true; });

        var title = new GameObject("TitleText", board.transform);
        // The board's near face is at -0.125, so -0.14 holds the text 1.5 cm in front of it on the
        // camera's side.
        title.transform.localPosition = new Vector3(0, 0.85f, -0.14f);
        var t = title.AddComponent<TextMesh>(m => { m.characterSize = 1.3f; m.color = Color.white; m.anchor = TextAnchor.MiddleCenter; });
        t.text = "INTERCITY";
        // The span starts at letter 5 and covers 4, which colours "CITY" in the word set above;
        // another text needs other numbers.
        t.SetSpans(new[] { new ColorSpan(5, 4, new Color(0.95f, 0.64f, 0.06f)) });

        var price = new GameObject("PriceText", board.transform);
        price.transform.localPosition = new Vector3(0, -0.8f, -0.14f);
        var p = price.AddComponent<TextMesh>(m => { m.characterSize = 1.5f; m.color = new Color(0.95f, 0.95f, 0.95f); m.anchor = TextAnchor.MiddleCenter; });
        p.text = "12,500 €";
    }

    /// <summary>
    /// Writes the given string directly as the label's text and not as a key, so this scene's
    /// interface does not go through the language tables.
    /// </summary>
    private static Label Text(string name, Transform parent, float x, float y, float w, float h, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var l = new GameObject(name, parent).AddComponent<Label>(l =>
        {
            l.SetRect(x, y, w, h);
            l.fontSize = size;
            l.color = color;
            l.alignment = align;
        });
        l.text = text;
        return l;
    }

    private static void BuildInterface(Light[] headlights, Material headlampGlass)
    {
        // The job box, top left.
        var job = new GameObject("Panel_Job").AddComponent<Panel>(p => p.SetRect(16, 16, 320, 132));
        Text("Job_Title", job.transform, 12, 8, 296, 24, "NEXT JOB", FontScale.Small, UIStyle.Accent);
        Text("Job_Route", job.transform, 12, 32, 296, 28, "PARIS → MÜNCHEN · 842 KM", FontScale.Body, UIStyle.Text);
        new GameObject("Job_Money", job.transform).AddComponent<Sprite>(sp =>
        {
            sp.SetRect(12, 74, 44, 44);
            sp.icon = "money";
            sp.color = UIStyle.Green;
        });
        Text("Label_Price", job.transform, 66, 68, 242, 56, "12,500 €", FontScale.Title, UIStyle.Text);

        // A row of small buttons, top right.
        string[] names = { "btn_pause", "btn_camera", "btn_lights", "btn_info" };
        // Names, icons and shortcuts are matched by index, and StreetControls at the end picks its
        // two buttons by position, so the arrays must be changed together.
        string[] icons = { "pause", "camera", "lights", "map" };
        KeyCode[] keys = { KeyCode.P, KeyCode.C, KeyCode.L, KeyCode.I };
        var buttons = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // A copy for each pass, because a lambda captures the loop variable itself and not its
            // value at that moment.
            int k = i;
            buttons[i] = new GameObject(names[i]).AddComponent<Button>(b =>
            {
                // Counts from the right edge of the 1280-wide reference area: k = 0 gives x = 1204
                // and k = 3 gives 1000. The first name is therefore the rightmost button.
                b.SetRect(1280 - 16 - 60 * (k + 1) - 8 * k, 16, 60, 60);
                b.icon = icons[k];
                b.shortcut = keys[k];
            });
        }

        // The dashboard, bottom centre.
        var dash = new GameObject("Panel_Dashboard").AddComponent<Panel>(p =>
            p.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0, -16), new System.Numerics.Vector2(440, 120)));
        new GameObject("Dash_RpmBack", dash.transform).AddComponent<Sprite>(sp =>
        {
            sp.SetRect(16, 10, 100, 100);
            sp.style = SpriteStyle.Circle;
            sp.fillDirection = FillDirection.Radial;
            sp.radialStart = 225f;
            sp.radialArc = 270f;
            sp.color = new Color(1f, 1f, 1f, 0.12f);
        });
        // Same rectangle, start angle and arc as the pale ring behind it, so the coloured part
        // lies exactly over it. A fill of 0.45 covers 121.5 of the 270 degrees.
        new GameObject("Dash_Rpm", dash.transform).AddComponent<Sprite>(sp =>
        {
            sp.SetRect(16, 10, 100, 100);
            sp.style = SpriteStyle.Circle;
            sp.fillDirection = FillDirection.Radial;
            sp.radialStart = 225f;
            sp.radialArc = 270f;
            sp.fillAmount = 0.45f;
            sp.color = UIStyle.Accent;
        });
        // Covers the middle of both discs and leaves a ring (100 - 76) / 2 = 12 wide; it has to
        // come after them. The gear letter uses this same rectangle to sit in the centre.
        new GameObject("Dash_RpmHub", dash.transform).AddComponent<Sprite>(sp =>
        {
            sp.SetRect(28, 22, 76, 76);
            sp.style = SpriteStyle.Circle;
            sp.color = new Color(0.09f, 0.11f, 0.14f, 1f);
        });
        Text("Dash_Gear", dash.transform, 28, 22, 76, 76, "D", FontScale.Title, UIStyle.Text, TextAnchor.MiddleCenter);
        Text("Dash_Speed", dash.transform, 128, 8, 150, 72, "86", FontScale.Huge, UIStyle.Text, TextAnchor.MiddleRight);
        Text("Dash_Unit", dash.transform, 284, 40, 60, 30, "KM/H", FontScale.Small, new Color(1f, 1f, 1f, 0.6f));
        new GameObject("Dash_FuelIcon", dash.transform).AddComponent<Sprite>(sp =>
        {
            sp.SetRect(136, 82, 26, 26);
            sp.icon = "fuel";
            sp.color = UIStyle.Text;
        });
        new GameObject("Dash_Fuel", dash.transform).AddComponent<ProgressBar>(b =>
        {
            b.SetRect(170, 90, 250, 10);
            b.fillColor = UIStyle.Green;
            b.value = 0.7f;
        });

        // A mirror: a camera behind the east crate, its picture flipped as a mirror's is.
        var mirrorTarget = new RenderTexture(320, 120) { name = "mirror" };
        var mirrorCam = new GameObject("MirrorCam");
        mirrorCam.transform.position = new Vector3(6.2f, 1.6f, -6f);
        mirrorCam.transform.LookAt(new Vector3(6f, 1.2f, 2f));
        mirrorCam.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 40f;
            c.farClipPlane = 800f;
            // With a target texture set, this second camera draws there and not over the main
            // view.
            c.targetTexture = mirrorTarget;
            c.mirror = true;
        });
        var frame = new GameObject("Panel_Mirror").AddComponent<Panel>(p => p.SetRect(480, 16, 320, 120));
        new GameObject("Mirror", frame.transform).AddComponent<Sprite>(sp =>
        {
            sp.SetRect(4, 4, 312, 112);
            sp.renderTexture = mirrorTarget;
        });

        // Help, shown by the info button.
        var info = new GameObject("Panel_Info").AddComponent<Panel>(p =>
        {
            p.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(460, 150));
            // Starts hidden, so the first press of the info button shows it.
            p.visible = false;
            p.depth = 10;
        });
        Text("Info_Title", info.transform, 16, 12, 428, 30, "THE STREET", FontScale.Large, UIStyle.Accent);
        Text("Info_Text", info.transform, 16, 48, 428, 90,
            "The lights button (or L) switches the coach's headlights; the info button (or I) shows and hides this panel.",
            FontScale.Body, UIStyle.Text, TextAnchor.UpperLeft);

        new GameObject("StreetControls").AddComponent<StreetControls>(c =>
        {
            // Positions 3 and 2 are "btn_info" and "btn_lights" in the names array above.
            c.infoButton = buttons[3];
            c.lightsButton = buttons[2];
            c.infoPanel = info;
            c.headlights = headlights;
            c.headlampGlass = headlampGlass;
        });
    }
}
