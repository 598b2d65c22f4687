using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The driver's "steer" pose: the steering wheel (and the hands on it) turned by a normalised
/// time, 0 full left lock, 0.5 straight ahead, 1 full right lock.
/// </summary>
public class SteerClip : Component
{
    public string clip = "steer";
    public float speed;
    public float weight = 1f;
    /// <summary>Steering-wheel turns from straight ahead to either lock, in degrees.</summary>
    public float lockAngle = 540f;
    /// <summary>The steering wheel (with the hands as children); turns about its local z axis.</summary>
    public Transform? steeringWheel;

    private float time = 0.5f;

    public float normalizedTime
    {
        get => time;
        set
        {
            time = Math.Clamp(value, 0f, 1f);
            if (steeringWheel == null || !enabled) return;
            var e = steeringWheel.localEulerAngles;
            steeringWheel.localEulerAngles = new System.Numerics.Vector3(e.X, e.Y, -(time - 0.5f) * 2f * lockAngle * weight);
        }
    }
}
