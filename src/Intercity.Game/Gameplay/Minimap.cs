using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The minimap: a camera high above the bus marker, two zoom heights, and the route line to the
/// job's destination drawn on its own layer.
/// </summary>
public class Minimap : Component
{
    /// <summary>Height the route line is drawn at, above everything the map camera sees.</summary>
    public const float LineHeight = 1002f;
    public const int MinimapLayer = 18;

    /// <summary>The bus marker; the drive moves it every frame.</summary>
    public Transform? gps_truck;
    public Camera? minimap_camera;
    public Transform? cam_zoom_point_0, cam_zoom_point_1;
    /// <summary>0 near, 1 far.</summary>
    public int zoom;
    /// <summary>How much ground a flat (orthographic) map camera shows at each zoom: half-height in metres.</summary>
    public float zoom_size_0 = 140f, zoom_size_1 = 420f;
    /// <summary>Roads the route is searched on; without it the route is a straight line.</summary>
    public RoadGraph? roads;
    public Material? line_renderer_mat;
    public GameObject? trailer_pickup;

    private GameObject? line;
    private readonly List<Vector3> path = new();

    public Transform? CurrentZoomPoint => zoom == 0 ? cam_zoom_point_0 : cam_zoom_point_1;

    public override void LateUpdate()
    {
        var target = CurrentZoomPoint;
        if (minimap_camera == null || target == null) return;
        minimap_camera.transform.SetPositionAndRotation(target.position, target.rotation);
        if (minimap_camera.orthographic) minimap_camera.orthographicSize = zoom == 0 ? zoom_size_0 : zoom_size_1;
    }

    public void ChangeZoom() => zoom = zoom == 0 ? 1 : 0;

    /// <summary>Draws the route from the bus marker to <paramref name="pos"/>, ending at <paramref name="last_pos"/>.</summary>
    public void NewDestination(Vector3 pos, Vector3 last_pos)
    {
        DestroyLine();
        var from = gps_truck?.position ?? Vector3.Zero;
        path.Clear();
        if (roads == null || roads.NodeCount == 0 || !roads.FindPath(from, pos, path))
        {
            path.Clear();
            path.Add(from);
            path.Add(pos);
        }
        for (int i = 0; i < path.Count; i++) path[i] = new Vector3(path[i].X, LineHeight, path[i].Z);
        path.Add(new Vector3(last_pos.X, LineHeight, last_pos.Z));

        line = new GameObject("MinimapLine") { layer = MinimapLayer };
        var lr = line.AddComponent<LineRenderer>(l =>
        {
            l.width = 30f;
            l.flat = true;
            l.color = line_renderer_mat?.color ?? new Color(0.95f, 0.64f, 0.06f);
        });
        lr.SetPositions(path);
        SetTrailerPickupPos(last_pos);
    }

    public void DestroyLine()
    {
        if (line != null) GameObject.Destroy(line);
        line = null;
    }

    public void SetTrailerPickupPos(Vector3 pos)
    {
        if (trailer_pickup == null) return;
        trailer_pickup.SetActive(true);
        var t = trailer_pickup.transform;
        t.position = new Vector3(pos.X, t.position.Y, pos.Z);
    }

    public void DisableTrailerPickupPos() => trailer_pickup?.SetActive(false);
}
