using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// One door leaf of the bus: the hinge bar swings about its vertical axis to 120° open and back,
/// and the leaf follows the pivot at the bar's end.
/// </summary>
public class BusDoor : Component
{
    public GameObject? door_bar;
    public Transform? door_pivot;
    public GameObject? door;
    /// <summary>1 opening, −1 closing, 0 at rest.</summary>
    public int state;
    public int type;

    public void Open() => state = 1;
    public void Close() => state = -1;

    /// <summary>The bar's current angle about its vertical axis, degrees.</summary>
    public float angle { get; private set; }

    public override void LateUpdate()
    {
        if (state == 0 || door_bar == null) return;
        float dt = Time.deltaTime;
        var bar = door_bar.transform;
        if (state == 1)
        {
            angle = MathUtil.LerpAngle(angle, 120f, 0.5f * dt);
            SetBar(bar, angle);
            FollowPivot();
            if (angle >= 119.95f) state = 0;
        }
        else
        {
            angle = MathUtil.LerpAngle(angle, 0f, 0.7f * dt);
            SetBar(bar, angle);
            FollowPivot();
            if (angle <= 0.05f)
            {
                state = 0;
                angle = 0f;
                bar.localEulerAngles = Vector3.Zero;
                FollowPivot();
            }
        }
    }

    private static void SetBar(Transform bar, float y)
    {
        var e = bar.localEulerAngles;
        bar.localEulerAngles = new Vector3(e.X, y, e.Z);
    }

    private void FollowPivot()
    {
        if (door != null && door_pivot != null) door.transform.position = door_pivot.position;
    }
}
