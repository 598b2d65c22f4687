using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A service point volume (fuel, repair, rest, depot, broken-down bus, unload bay); the bus tells
/// them apart by the volume's tag.
/// </summary>
public sealed class Point : Component
{
    /// <summary>The visible marker, hidden while the bus is inside.</summary>
    public GameObject? to_hide;
    /// <summary>The spinning icon.</summary>
    public GameObject? rotable;
    public float last_update;
    public bool unhide;
    /// <summary>The officer of a police check point, or none.</summary>
    public Police? police;
    /// <summary>For a depot point: its station.</summary>
    public BusStation? company;

    /// <summary>Hides the point's marker while the bus is inside.</summary>
    public void Hide() => to_hide?.SetActive(false);

    /// <summary>Brings the marker back 3 s after the bus left (points with an officer stay hidden).</summary>
    public void Unhide()
    {
        if (police != null) return;
        last_update = Time.time;
        unhide = true;
    }
}

/// <summary>A speed camera volume.</summary>
public sealed class Radar : Component
{
    public int speed_limit = 90;
}

/// <summary>An officer standing at a police check point.</summary>
public sealed class Police : Component
{
    /// <summary>What the officer is doing: "anim_stop" (standing), "Take 001" (walking), "checking".</summary>
    public string anim = "";
    public PathFollower? path_follow;
    /// <summary>End of the officer's walk, placed at the bus.</summary>
    public Transform? last_point;
    /// <summary>The officer's body.</summary>
    public GameObject? policeman;
    public bool done_once;
    /// <summary>The way the officer walks to the bus, from where he stands.</summary>
    public List<Vector3> walk_path = new();

    public override void Awake()
    {
        anim = "anim_stop";
        SetRagdoll(false);
    }

    /// <summary>The officer walks over to the bus standing at <paramref name="p"/>.</summary>
    public void MoveToVehicle(Transform p)
    {
        if (last_point != null) last_point.position = p.position;
        anim = "Take 001";
        done_once = false;
        if (path_follow == null) return;
        // He steps off his post, then goes straight to the driver's door, not into the bus;
        // briskly enough to be there well before the check is over.
        var path = new List<Vector3>(walk_path.Count + 1);
        if (walk_path.Count > 1) path.Add(walk_path[1]);
        var side = p.position + p.right * -2.2f + p.forward * 3.5f;
        path.Add(new Vector3(side.X, transform.position.Y, side.Z));
        if (last_point != null) last_point.position = path[^1];
        float length = Vector3.Distance(transform.position, path[0]) + (path.Count > 1 ? Vector3.Distance(path[0], path[1]) : 0f);
        path_follow.Follow(path, Math.Clamp(length / 4f, 1.3f, 4f));
    }

    public override void LateUpdate()
    {
        if (done_once || anim != "Take 001" || last_point == null) return;
        var d = transform.position - last_point.position;
        if (new Vector2(d.X, d.Z).Length() > 0.1f) return;
        anim = "checking";
        done_once = true;
        // Checking the papers: he leans towards the window.
        if (policeman != null) policeman.transform.localRotation = MathUtil.FromEuler(8f, 0f, 0f);
    }

    /// <summary>Every physics part of the body moves freely when on, is held otherwise.</summary>
    public void SetRagdoll(bool on)
    {
        if (policeman == null) return;
        var bodies = policeman.GetComponentsInChildren<Rigidbody>(true);
        for (int i = 0; i < bodies.Length; i++) bodies[i].isKinematic = !on;
    }
}
