using System.Numerics;
using Intercity.Desktop;
using Intercity.Desktop.Window;
using Intercity.Engine;

namespace Intercity.Bench;

/// <summary>
/// The window's frame at 1280×720: 3,000 static boxes (merged by the renderer), 200 boxes moving
/// every frame and, once the UI toolkit is in, 300 widgets, through the desktop's own frame
/// loop with a fixed step and no frame-rate cap. Needs a display: run under xvfb-run.
/// </summary>
public static class RenderBench
{
    public const string SceneName = "RenderBench";

    public sealed class Mover : Component
    {
        public Vector3 centre;
        public float radius, speed, phase;

        public override void Update()
        {
            phase += speed * Time.deltaTime;
            transform.position = centre + new Vector3(MathF.Cos(phase) * radius, 0, MathF.Sin(phase) * radius);
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase);
        }
    }

    public readonly record struct Result(double medianMs, double p95Ms, double medianFps, long steadyBytes, int steadyFrames, int exitCode);

    public static Result Run(int frames = 900, string? screenshot = null)
    {
        SceneRegistry.Register(SceneName, Build);
        var options = new DesktopOptions { Frames = frames, FixedDt = 1f / 60f, Width = 1280, Height = 720, Screenshot = screenshot };
        using var session = new GameSession(options, null);
        int code = DesktopWindow.Run(options, session, SceneName);
        double median = session.MedianFrameMs;
        return new Result(median, session.FrameMsPercentile(0.95), median > 0 ? 1000.0 / median : 0, session.SteadyBytes, session.SteadyFrames, code);
    }

    private static void Build(Scene scene)
    {
        var sun = new GameObject("Sun").AddComponent<Light>(l => l.type = LightType.Directional);
        new GameObject("Sky").AddComponent<SkyTime>(s => { s.hour = 15f; s.progressTime = false; s.sun = sun; });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 30f, -60f);
        cam.transform.LookAt(new Vector3(0, 0, 140f));
        cam.AddComponent<Camera>(c => c.farClipPlane = 1500f);

        var ground = new MeshBuilder();
        ground.AddQuad(new Vector3(-2000, 0, -2000), new Vector3(-2000, 0, 2000), new Vector3(2000, 0, 2000), new Vector3(2000, 0, -2000), new Color(0.34f, 0.5f, 0.24f));
        var groundMesh = ground.ToMesh("ground");
        new GameObject("Ground").AddComponent<MeshRenderer>(r => { r.mesh = groundMesh; r.material = new Material("grass", Color.white); r.isStatic = true; });

        var box = new MeshBuilder();
        box.AddBox(Vector3.Zero, Vector3.One, Color.white);
        var boxMesh = box.ToMesh("box");
        var materials = new[]
        {
            new Material("wall_a", new Color(0.86f, 0.79f, 0.64f)), new Material("wall_b", new Color(0.7f, 0.38f, 0.3f)),
            new Material("wall_c", new Color(0.62f, 0.64f, 0.67f)), new Material("wall_d", new Color(0.32f, 0.56f, 0.58f)),
        };
        var rng = new Random(11);
        for (int i = 0; i < 3000; i++)
        {
            var go = new GameObject("static" + i);
            go.transform.position = new Vector3((i % 60) * 6f - 177f, 0, (i / 60) * 6f);
            var size = new Vector3(1.5f + (float)rng.NextDouble() * 3f, 2f + (float)rng.NextDouble() * 12f, 1.5f + (float)rng.NextDouble() * 3f);
            go.transform.position += new Vector3(0, size.Y * 0.5f, 0);
            go.transform.localScale = size;
            var m = materials[rng.Next(materials.Length)];
            go.AddComponent<MeshRenderer>(r => { r.mesh = boxMesh; r.material = m; r.isStatic = true; });
        }

        var paint = new[]
        {
            new Material("car_red", new Color(0.85f, 0.18f, 0.14f)) { smoothness = 0.7f }, new Material("car_blue", new Color(0.2f, 0.4f, 0.9f)) { smoothness = 0.7f },
            new Material("car_white", new Color(0.92f, 0.92f, 0.9f)) { smoothness = 0.7f }, new Material("car_yellow", new Color(0.95f, 0.75f, 0.1f)) { smoothness = 0.7f },
        };
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("mover" + i);
            go.transform.localScale = new Vector3(1.8f, 1.5f, 4.2f);
            var p = paint[i % paint.Length];
            go.AddComponent<MeshRenderer>(r => { r.mesh = boxMesh; r.material = p; });
            go.AddComponent<Mover>(mv =>
            {
                mv.centre = new Vector3((i % 20) * 16f - 152f, 0.75f, (i / 20) * 28f + 10f);
                mv.radius = 3f + (i % 5);
                mv.speed = 0.5f + (i % 7) * 0.2f;
                mv.phase = i;
            });
        }
    }
}
