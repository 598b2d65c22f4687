using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The two windscreen wiper arms. Each physics step, when running, the second arm sweeps a
/// triangle wave between 0° and 90° and the first mirrors it; switched off mid-sweep, the arms
/// keep going until they are back at their rest.
/// </summary>
public class Wipers : Component
{
    /// <summary>The two arms; each turns about its local z axis.</summary>
    public Transform[] wipers = Array.Empty<Transform>();
    /// <summary>0 off, 1 slow, 2 fast.</summary>
    public int wipering;
    public float speed = 75f;
    public bool returned_wipers = true;

    /// <summary>How far each arm has swept from its rest, degrees: the second 0..90, the first its negative.</summary>
    public float angle0 { get; private set; }
    public float angle1 { get; private set; }

    public override void FixedUpdate()
    {
        if (wipers.Length < 2) return;
        if (wipering == 1) { speed = 75f; returned_wipers = false; }
        else if (wipering == 2) { speed = 150f; returned_wipers = false; }
        else
        {
            if (returned_wipers) return;
            if (angle1 <= 5f) { returned_wipers = true; return; }
        }
        angle0 = -angle1;
        angle1 = MathUtil.PingPong(-(Time.time * speed), 90f);
        // Each arm rests along the bottom of the glass, the first pointing right and the second left;
        // turning the right-pointing arm positive about z and the left-pointing one negative lifts both
        // up the glass, where the driver sees them, instead of down through the front panel.
        SetZ(wipers[0], -angle0);
        SetZ(wipers[1], -angle1);
    }

    private static void SetZ(Transform t, float z)
    {
        var e = t.localEulerAngles;
        t.localEulerAngles = new System.Numerics.Vector3(e.X, e.Y, z);
    }
}
