using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.Scenes;

/// <summary>
/// A small street at five in the afternoon: a road running north into the fog, a few buildings,
/// lamp posts with glowing heads, a parked coach with its headlights on, a sign with the
/// company name and a price, smoke from a chimney and a spinning crate. The menu shows it until
/// the game's own scenes exist, and the window tests read its pixels, so the named objects keep
/// their places: "Box_East" (red, east of the road), "Box_West" (blue, west of it), "FarTower"
/// (well beyond the fog), "PriceText" and the lamp heads "Lamp_0".."Lamp_3".
/// </summary>
[ContentModule]
public static class TestScene
{
    public const string Name = "TestScene";

    public static void Register() => SceneRegistry.Register(Name, Build);

    /// <summary>Turns its object about the vertical axis; the one moving thing of the scene.</summary>
    public sealed class Spinner : Component
    {
        public float degreesPerSecond = 45f;

        public override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0));
    }

    private static readonly Color Grass = new(0.34f, 0.5f, 0.24f);
    private static readonly Color Asphalt = new(0.25f, 0.26f, 0.28f);
    private static readonly Color Pavement = new(0.62f, 0.6f, 0.56f);
    private static readonly Color Marking = new(0.92f, 0.92f, 0.88f);
    private static readonly Color Glass = new(0.16f, 0.2f, 0.26f);

    public static void Build(Scene scene)
    {
        var sunObject = new GameObject("Sun");
        var sun = sunObject.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1f; });

        var sky = new GameObject("Sky");
        sky.AddComponent<SkyDome>();
        sky.AddComponent<SkyTime>(s =>
        {
            s.hour = 17f;
            s.progressTime = false;
            s.cloudCover = CloudCover.Few;
            s.sun = sun;
            s.clearFogStart = 80f;
            s.clearFogEnd = 700f;
        });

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
        BuildCoach();
        BuildSign();

        var far = new GameObject("FarTower");
        far.transform.position = new Vector3(40f, 150f, 950f);
        Solid(far, new Vector3(60f, 300f, 60f), new Material("far_tower", new Color(0.45f, 0.42f, 0.4f)), isStatic: true);

        var east = new GameObject("Box_East");
        east.transform.position = new Vector3(6f, 1f, 2f);
        Solid(east, new Vector3(2f, 2f, 2f), new Material("crate_red", new Color(0.85f, 0.18f, 0.14f)) { smoothness = 0.4f }, isStatic: true);

        var west = new GameObject("Box_West");
        west.transform.position = new Vector3(-6f, 1f, 2f);
        Solid(west, new Vector3(2f, 2f, 2f), new Material("crate_blue", new Color(0.2f, 0.4f, 0.9f)) { smoothness = 0.4f }, isStatic: true);

        var spinner = new GameObject("Spinner");
        spinner.transform.position = new Vector3(5.4f, 0.76f, -3f);
        Solid(spinner, new Vector3(1.2f, 1.2f, 1.2f), new Material("crate_wood", new Color(0.72f, 0.52f, 0.3f)), isStatic: false);
        spinner.AddComponent<Spinner>();

        var route = new GameObject("Route");
        route.AddComponent<LineRenderer>(l =>
        {
            l.width = 0.35f;
            l.color = new Color(0.2f, 0.75f, 1f, 0.85f);
            l.flat = true;
            l.positions.AddRange(new[] { new Vector3(1.8f, 0.03f, -12f), new Vector3(1.8f, 0.03f, 30f), new Vector3(9f, 0.03f, 45f), new Vector3(30f, 0.03f, 47f) });
        });
    }

    private static MeshRenderer Solid(GameObject go, Vector3 size, Material material, bool isStatic)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size, Color.white);
        var mesh = b.ToMesh(go.name);
        return go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; r.isStatic = isStatic; });
    }

    private static void AddStatic(string name, MeshBuilder b, Material m)
    {
        var go = new GameObject(name);
        foreach (var mesh in b.ToMeshes(name))
            go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = m; r.isStatic = true; });
    }

    private static void BuildGround()
    {
        var b = new MeshBuilder();
        const float h = 2500f;
        b.AddQuad(new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h), Grass, 1, 1);
        AddStatic("Ground", b, new Material("grass", Color.white) { smoothness = 0f });
    }

    private static void BuildStreet()
    {
        var road = new MeshBuilder();
        road.AddBox(new Vector3(0, 0.01f, 590f), new Vector3(8f, 0.02f, 1220f), Asphalt);
        AddStatic("Road", road, new Material("asphalt", Color.white) { smoothness = 0.05f });

        var lines = new MeshBuilder();
        for (float z = -18f; z < 1200f; z += 9f)
            lines.AddBox(new Vector3(0, 0.025f, z), new Vector3(0.15f, 0.01f, 4.5f), Marking);
        lines.AddBox(new Vector3(-3.7f, 0.025f, 590f), new Vector3(0.12f, 0.01f, 1220f), Marking);
        lines.AddBox(new Vector3(3.7f, 0.025f, 590f), new Vector3(0.12f, 0.01f, 1220f), Marking);
        AddStatic("Markings", lines, new Material("marking", Color.white));

        var walk = new MeshBuilder();
        walk.AddBox(new Vector3(-5.5f, 0.08f, 100f), new Vector3(3f, 0.16f, 240f), Pavement, Pavement);
        walk.AddBox(new Vector3(5.5f, 0.08f, 100f), new Vector3(3f, 0.16f, 240f), Pavement, Pavement);
        AddStatic("Pavements", walk, new Material("pavement", Color.white));

        // Buildings: varied heights and colours with rows of windows, one merged mesh.
        var houses = new MeshBuilder();
        var glass = new MeshBuilder();
        var rng = new Random(42);
        Color[] walls =
        {
            new(0.86f, 0.79f, 0.64f), new(0.7f, 0.38f, 0.3f), new(0.62f, 0.64f, 0.67f),
            new(0.93f, 0.89f, 0.8f), new(0.32f, 0.56f, 0.58f), new(0.8f, 0.66f, 0.45f),
        };
        for (int side = -1; side <= 1; side += 2)
        {
            float z = 14f;
            while (z < 220f)
            {
                float depth = 10f + (float)rng.NextDouble() * 8f;
                float width = 9f + (float)rng.NextDouble() * 7f;
                float height = 7f + (float)rng.NextDouble() * 20f;
                var centre = new Vector3(side * (7f + width * 0.5f + 1f), height * 0.5f, z + depth * 0.5f);
                var wall = walls[rng.Next(walls.Length)];
                houses.AddBox(centre, new Vector3(width, height, depth), wall, wall * 0.8f);
                Windows(glass, centre, new Vector3(width, height, depth), side);
                z += depth + 2f + (float)rng.NextDouble() * 6f;
            }
        }
        AddStatic("Buildings", houses, new Material("walls", Color.white) { smoothness = 0.1f });
        AddStatic("Windows", glass, new Material("glass", Color.white) { smoothness = 0.9f });

        // A chimney with smoke on the first building east of the road.
        var smoke = new GameObject("Smoke");
        smoke.transform.position = new Vector3(14f, 16f, 24f);
        smoke.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 14f;
            p.lifetime = 4f;
            p.startVelocity = new Vector3(0.4f, 1.6f, 0.2f);
            p.velocityJitter = new Vector3(0.3f, 0.3f, 0.3f);
            p.startSize = 1.2f;
            p.color = new Color(0.85f, 0.85f, 0.88f, 0.45f);
            p.maxParticles = 80;
        });
    }

    /// <summary>Rows of dark glass on the face toward the road and on the face toward the camera.</summary>
    private static void Windows(MeshBuilder glass, Vector3 c, Vector3 size, int side)
    {
        var h = size * 0.5f;
        for (float y = 2f; y < size.Y - 1.5f; y += 3f)
        {
            for (float z = -h.Z + 1.5f; z < h.Z - 1f; z += 2.5f)
                glass.AddBox(new Vector3(c.X - side * (h.X + 0.02f), y + 0.8f, c.Z + z + 0.6f), new Vector3(0.06f, 1.6f, 1.2f), Glass);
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
            float x = i % 2 == 0 ? -4.6f : 4.6f;
            float z = -2f + (i / 2) * 36f;
            poles.AddBox(new Vector3(x, 2.6f, z), new Vector3(0.18f, 5.2f, 0.18f), Color.white);
            poles.AddBox(new Vector3(x * 0.86f, 5.15f, z), new Vector3(1.4f, 0.12f, 0.14f), Color.white);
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

    private static void BuildCoach()
    {
        // Oncoming in the left lane with its headlights on.
        var coach = new GameObject("Coach");
        coach.transform.position = new Vector3(-1.9f, 0f, 46f);
        coach.transform.rotation = MathUtil.FromEuler(0f, 180f, 0f);
        var body = new MeshBuilder();
        body.AddBox(new Vector3(0, 1.85f, 6f), new Vector3(2.5f, 3.1f, 12f), new Color(0.95f, 0.95f, 0.93f), new Color(0.85f, 0.85f, 0.85f));
        body.AddBox(new Vector3(0, 2.55f, 6.2f), new Vector3(2.54f, 1.1f, 10.6f), Glass);
        body.AddBox(new Vector3(0, 1.2f, 6f), new Vector3(2.52f, 0.35f, 12.02f), new Color(0.95f, 0.64f, 0.06f));
        foreach (float z in new[] { 2f, 10f })
            foreach (float x in new[] { -1.15f, 1.15f })
                body.AddCylinder(new Vector3(x - 0.2f, 0.5f, z), new Vector3(x + 0.2f, 0.5f, z), 0.5f, 14, new Color(0.08f, 0.08f, 0.09f));
        var mesh = body.ToMesh("coach");
        coach.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = new Material("coach_paint", Color.white) { smoothness = 0.7f }; r.isStatic = false; });

        var lampMat = new Material("headlamp", Color.white) { emission = new Color(1f, 0.97f, 0.9f), emissionIntensity = 1.2f };
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -0.85f : 0.85f;
            var lamp = new GameObject("Headlight_" + i, coach.transform);
            lamp.transform.localPosition = new Vector3(x, 0.8f, 12.02f);
            Solid(lamp, new Vector3(0.4f, 0.22f, 0.04f), lampMat, isStatic: false);
            lamp.transform.localRotation = MathUtil.FromEuler(8f, 0f, 0f);
            lamp.AddComponent<Light>(l =>
            {
                l.type = LightType.Spot;
                l.color = new Color(1f, 0.96f, 0.88f);
                l.intensity = 1.6f;
                l.range = 30f;
                l.spotAngle = 50f;
            });
        }
    }

    private static void BuildSign()
    {
        var board = new GameObject("SignBoard");
        board.transform.position = new Vector3(0, 5.6f, 18f);
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(8.4f, 4f, 0.25f), new Color(0.09f, 0.1f, 0.13f));
        b.AddBox(new Vector3(-3.9f, -3.8f, 0.3f), new Vector3(0.25f, 3.6f, 0.25f), new Color(0.3f, 0.31f, 0.33f));
        b.AddBox(new Vector3(3.9f, -3.8f, 0.3f), new Vector3(0.25f, 3.6f, 0.25f), new Color(0.3f, 0.31f, 0.33f));
        var mesh = b.ToMesh("sign");
        board.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = new Material("sign", Color.white); r.isStatic = true; });

        var title = new GameObject("TitleText", board.transform);
        title.transform.localPosition = new Vector3(0, 0.85f, -0.14f);
        var t = title.AddComponent<TextMesh>(m => { m.characterSize = 1.3f; m.color = Color.white; m.anchor = TextAnchor.MiddleCenter; });
        t.text = "INTERCITY";
        t.SetSpans(new[] { new ColorSpan(5, 4, new Color(0.95f, 0.64f, 0.06f)) });

        var price = new GameObject("PriceText", board.transform);
        price.transform.localPosition = new Vector3(0, -0.8f, -0.14f);
        var p = price.AddComponent<TextMesh>(m => { m.characterSize = 1.5f; m.color = new Color(0.95f, 0.95f, 0.95f); m.anchor = TextAnchor.MiddleCenter; });
        p.text = "12,500 €";
    }
}
