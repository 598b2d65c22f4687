/*
 * Builds a synthetic scene in code and measures how long the window takes per frame with it. Run
 * registers Build under the scene name, hands that name and a session to DesktopWindow.Run, then
 * reads the figures off the session before it is disposed. Build sets up the widgets, light,
 * camera, ground and boxes once. After that Mover and BarSweep supply the motion, each adding
 * Time.deltaTime to a counter of its own.
 */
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
public static class BoxesRenderBench
{
    public const string SceneName = "BoxesRenderBench";

    public sealed class Mover : Component
    {
        /// <summary>
        /// The speed is in radians per second. The phase is the running angle, so its starting
        /// value decides where on the circle the box begins.
        /// </summary>
        public Vector3 centre;
        public float radius, speed, phase;

        public override void Update()
        {
            phase += speed * Time.deltaTime;
            // The path is a circle in the XZ plane at the height of centre: phase 0 lies radius
            // units along +X, and a quarter turn later the box is at +Z.
            transform.position = centre + new Vector3(MathF.Cos(phase) * radius, 0, MathF.Sin(phase) * radius);
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase);
        }
    }

    /// <summary>Keeps a bar moving, so the interface is not a still picture.</summary>
    public sealed class BarSweep : Component
    {
        public ProgressBar? bar;
        public float t;

        public override void Update()
        {
            t += Time.deltaTime;
            // The sine is mapped from -1..1 to 0..1, so t = 0 gives a half-full bar. With no bar
            // assigned, only the time advances.
            if (bar != null) bar.value = 0.5f + 0.5f * MathF.Sin(t);
        }
    }

    public readonly record struct Result(double medianMs, double p95Ms, double medianFps, long steadyBytes, int steadyFrames, int exitCode);

    public static Result Run(int frames = 900, string? screenshot = null)
    {
        SceneRegistry.Register(SceneName, Build);
        // The step is fixed, so the animation follows the frame count and not the machine's speed:
        // 900 frames stand for 15 seconds of motion.
        var options = new DesktopOptions { Frames = frames, FixedDt = 1f / 60f, Width = 1280, Height = 720, Screenshot = screenshot };
        using var session = new GameSession(options, null);
        int code = DesktopWindow.Run(options, session, SceneName);
        double median = session.MedianFrameMs;
        return new Result(median, session.FrameMsPercentile(0.95), median > 0 ? 1000.0 / median : 0, session.SteadyBytes, session.SteadyFrames, code);
    }

    /// <summary>300 widgets: 30 panels, each with three labels, two icon buttons, a bar and three sprites.</summary>
    private static void BuildWidgets()
    {
        string[] icons = { "fuel", "engine", "lights", "camera", "gear", "money", "horn", "wipers", "cruise", "map" };
        for (int p = 0; p < 30; p++)
        {
            // Six columns and five rows fill the window: panel 29 is column 5, row 4, so it starts
            // at (1068, 576) and ends at (1272, 710).
            int col = p % 6, row = p / 6;
            var panel = new GameObject("Panel_" + p).AddComponent<Panel>(w => w.SetRect(8 + col * 212, 8 + row * 142, 204, 134));
            for (int l = 0; l < 3; l++)
            {
                // A for variable is shared by all passes of its loop, so the lambda captures a
                // copy that keeps this pass's value.
                int li = l;
                var label = new GameObject("Label_" + p + "_" + l, panel.transform).AddComponent<Label>(w =>
                {
                    w.SetRect(10, 8 + li * 24, 184, 22);
                    w.fontSize = li == 0 ? FontScale.Small : FontScale.Body;
                    w.color = li == 0 ? UIStyle.Accent : UIStyle.Text;
                });
                label.text = li == 0 ? "ROUTE " + p : li == 1 ? "MÜNCHEN → PARIS" : (1000 + p * 250) + " €";
            }
            for (int b = 0; b < 2; b++)
            {
                int bi = b;
                new GameObject("btn_" + p + "_" + b, panel.transform).AddComponent<Button>(w =>
                {
                    w.SetRect(10 + bi * 44, 86, 38, 38);
                    w.icon = icons[(p + bi) % icons.Length];
                });
            }
            var bar = new GameObject("Bar_" + p, panel.transform).AddComponent<ProgressBar>(w =>
            {
                w.SetRect(100, 112, 94, 8);
                w.value = 0.6f;
            });
            // Each sweep starts p radians into its sine, so the bars don't move in step. Its
            // updates replace the 0.6 set above.
            panel.gameObject.AddComponent<BarSweep>(c => { c.bar = bar; c.t = p; });
            for (int k = 0; k < 3; k++)
            {
                int ki = k;
                new GameObject("Sprite_" + p + "_" + k, panel.transform).AddComponent<Sprite>(w =>
                {
                    w.SetRect(100 + ki * 32, 80, 26, 26);
                    if (ki == 0) w.icon = icons[(p + 3) % icons.Length];
                    else { w.style = ki == 1 ? SpriteStyle.Circle : SpriteStyle.RoundedRect; w.color = ki == 1 ? UIStyle.Green : UIStyle.Blue; }
                });
            }
        }
    }

    private static void Build(Scene scene)
    {
        BuildWidgets();
        var sun = new GameObject("Sun").AddComponent<Light>(l => l.type = LightType.Directional);
        // The hour is held at 15, so the sun doesn't move on and change the light during the
        // measurement.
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
        // The fixed seed makes the boxes come out the same on each run. Every box draws width,
        // height, depth and then material, so an added or reordered draw changes the boxes after
        // it.
        var rng = new Random(11);
        for (int i = 0; i < 3000; i++)
        {
            var go = new GameObject("static" + i);
            // There are 60 boxes to a row and 50 rows: box 125 is column 5, row 2, at x = -147, z
            // = 12. Footprints stay below 4.5 units against a spacing of 6, which leaves gaps.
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
                // Movers stand 20 to a row. Mover 45 is column 5, row 2: its centre is at x = -72,
                // z = 66, its radius 3, its speed 1.1 and its starting angle 45 radians.
                mv.centre = new Vector3((i % 20) * 16f - 152f, 0.75f, (i / 20) * 28f + 10f);
                mv.radius = 3f + (i % 5);
                mv.speed = 0.5f + (i % 7) * 0.2f;
                mv.phase = i;
            });
        }
    }
}
