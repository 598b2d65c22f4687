/*
 * Measures the window's frame time on one map piece with a camera that stands still. Run picks the
 * piece, registers a scene that builds it and reads the session's figures once the window loop has
 * returned, in the same Result that the boxes benchmark uses.
 */
using System.Numerics;
using Intercity.Content;
using Intercity.Content.World;
using Intercity.Desktop;
using Intercity.Desktop.Window;
using Intercity.Engine;

namespace Intercity.Bench;

/// <summary>
/// A real map piece in the window: the first city's piece spawned whole, seen from its start
/// point at a driver's height in late afternoon sun. Needs a display: run under xvfb-run.
/// </summary>
public static class CityRenderBench
{
    public const string SceneName = "CityRenderBench";

    public static BoxesRenderBench.Result Run(string? mapId = null, int frames = 600, string? screenshot = null)
    {
        ContentRegistry.EnsureRegistered();
        var world = WorldContent.World;
        // When no id is given or the lookup yields null, the first city piece is used. A piece
        // found by id is taken whatever its kind.
        var piece = (mapId != null ? world.Piece(mapId) : null) ?? world.pieces.First(p => p.kind == PieceKind.City);
        SceneRegistry.Register(SceneName, _ => Build(piece));
        var options = new DesktopOptions { Frames = frames, FixedDt = 1f / 60f, Width = 1280, Height = 720, Screenshot = screenshot };
        using var session = new GameSession(options, null);
        int code = DesktopWindow.Run(options, session, SceneName);
        double median = session.MedianFrameMs;
        Console.WriteLine("map piece " + piece.mapPath);
        return new BoxesRenderBench.Result(median, session.FrameMsPercentile(0.95), median > 0 ? 1000.0 / median : 0, session.SteadyBytes, session.SteadyFrames, code);
    }

    private static void Build(PieceData piece)
    {
        var sun = new GameObject("Sun").AddComponent<Light>(l => l.type = LightType.Directional);
        new GameObject("Sky").AddComponent<SkyTime>(s => { s.hour = 16.5f; s.progressTime = false; s.sun = sun; });
        Resources.Spawn(piece.Resource, Vector3.Zero, Quaternion.Identity);
        var start = piece.initSpawn;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        // With a start at the origin facing +Z, the camera is at (0, 5, -14) and looks at (0, 1.5,
        // 30), slightly downwards.
        cam.transform.position = start.position - start.Forward * 14f + new Vector3(0, 5f, 0);
        cam.transform.LookAt(start.position + start.Forward * 30f + new Vector3(0, 1.5f, 0));
        cam.AddComponent<Camera>(c => c.farClipPlane = 1500f);
    }
}
