using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A range gearbox some buses carry on top of the powertrain: it skips through the split gears
/// by engine speed, one step per shift time.
/// </summary>
public class TruckTransmission : Component
{
    public Drivetrain? drivetrain;
    public float MaxEngineRPM = 1800f;
    public float MinEngineRPM = 600f;
    public float last_update;

    private static readonly int[] upSequence = { 3, 5, 7, 9, 10, 11, 12, 13 };

    public override void Start()
    {
        drivetrain ??= GetComponent<Drivetrain>();
        drivetrain?.SetGear(3);
    }

    public override void Update()
    {
        var d = drivetrain;
        if (d == null || Time.time - last_update <= d.shiftTime) return;
        int g = d.gear;
        int at = Array.IndexOf(upSequence, g);
        if (at >= 0)
        {
            if (d.rpm >= MaxEngineRPM && at < upSequence.Length - 1) d.SetGear(upSequence[at + 1]);
            else if (d.rpm <= MinEngineRPM && at > 0) d.SetGear(upSequence[at - 1]);
        }
        last_update = Time.time;
    }
}
