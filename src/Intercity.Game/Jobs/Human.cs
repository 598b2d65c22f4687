using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A walking passenger figure. The bus uses its exit walk at the destination: the figure steps
/// down from the door and walks off along its path, switching itself off at the end.
/// </summary>
public class Human : Component
{
    public BusStation? bus_station;
    public PathFollower? spline_move;
    /// <summary>The visible figure.</summary>
    public GameObject? animator;
    public List<Vector3> waypoints = new();
    public bool hidden;
    public bool started_moving, started_moving_out;
    public bool set_as_entered;
    public int random_walk;
    public GameObject? smartphone;
    public List<GameObject> handobjects = new();
    /// <summary>The pose the figure is playing ("descending", "walking0", ...).</summary>
    public string current_animation = "idle0";

    public void StartMovingOut()
    {
        for (int i = 0; i < handobjects.Count; i++) handobjects[i]?.SetActive(false);
        started_moving_out = true;
        current_animation = "descending";
        if (spline_move != null)
        {
            // The follower keeps the path it was given (the bus replaces its first points with
            // the door's exit points); start it from the beginning.
            var path = new List<Vector3>(spline_move.points);
            spline_move.Follow(path, spline_move.speed);
        }
    }

    public override void LateUpdate()
    {
        if (hidden || !started_moving_out || waypoints.Count == 0) return;
        var p = transform.position;
        if (waypoints.Count > 1 && Vector3.Distance(p, waypoints[1]) < 0.3f) current_animation = "walking0";
        if (Vector3.Distance(p, waypoints[^1]) < 0.3f)
        {
            animator?.SetActive(false);
            hidden = true;
        }
    }
}
