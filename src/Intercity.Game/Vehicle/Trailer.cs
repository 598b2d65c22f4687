using Intercity.Engine;

namespace Intercity.Game;

/// <summary>A trailer parked in a map, frozen until a bus drives into its hitch volume.</summary>
public sealed class Trailer : Component
{
    /// <summary>The trailer's hitch point.</summary>
    public GameObject? trailer_attach;
    /// <summary>The parked trailer's support leg, removed on coupling.</summary>
    public GameObject? foot_collider;
    public int damage;
    public float last_update_crash;
    public Police? police_script;
    /// <summary>The towing bus, set on coupling.</summary>
    public Vehicle? vehicle;
    public VehicleLight? stops, blinkers_left, blinkers_right, pozitii_spate, rear_lights;

    public void Repair() => damage = 0;
}
