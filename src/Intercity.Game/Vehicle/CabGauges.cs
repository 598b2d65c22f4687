using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The cab's own instruments: speed and engine-speed needles, and the handbrake lamp.</summary>
public sealed class CabGauges : Component
{
    public VehicleController? vc;
    public Transform? speedNeedle, rpmNeedle;
    public GameObject? handbrakeLamp;
    /// <summary>Needle sweep in degrees from rest to full scale, and the full-scale figures.</summary>
    public float sweep = 240f, fullSpeedKmh = 120f, fullRpm = 2500f;

    public override void Update()
    {
        if (vc == null) return;
        Point(speedNeedle, MathF.Abs(vc.vehicleSpeed_Km) / fullSpeedKmh);
        Point(rpmNeedle, (vc.drivetrain?.rpm ?? 0f) / fullRpm);
        bool held = vc.handbrakeValue > 0.1f;
        if (handbrakeLamp != null && handbrakeLamp.activeSelfFlag != held) handbrakeLamp.SetActive(held);
    }

    private void Point(Transform? needle, float share)
    {
        if (needle == null) return;
        // Rest at the lower left, clockwise as the figure rises.
        needle.localRotation = MathUtil.FromEuler(0f, 0f, sweep * 0.5f - sweep * Math.Clamp(share, 0f, 1f));
    }
}
