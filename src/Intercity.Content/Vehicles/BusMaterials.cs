/*
 * Supplies the materials that BusModel puts on the parts of a coach. Lenses, glass, trim and skin
 * are static instances created once and used by all buses, so a change made to one at run time
 * shows on every coach. The constructor makes the per-bus materials from a BusSpec. Most lamps
 * come as an unlit and a lit material, and BusModel gives the pair to a VehicleLight to swap
 * between.
 */
using Intercity.Engine;

namespace Intercity.Content.Vehicles;

/// <summary>The materials of one coach. Paint and livery are the bus's own; glass, trim and lamps are shared.</summary>
internal sealed class BusMaterials
{
    /// <summary>
    /// Created anew for each BusMaterials, so these can be recoloured without touching another bus.
    /// The fields are readonly, but the Material objects behind them can still be changed.
    /// </summary>
    public readonly Material paint, accent, stripe;
    public static readonly Material Glass = new("bus_glass", new Color(0.17f, 0.23f, 0.29f, 0.62f)) { blend = BlendMode.Transparent, smoothness = 0.95f, doubleSided = true };
    public static readonly Material Black = new("bus_black", new Color(0.06f, 0.06f, 0.07f)) { smoothness = 0.35f };
    public static readonly Material Chrome = new("bus_chrome", new Color(0.78f, 0.80f, 0.83f)) { smoothness = 0.9f };
    public static readonly Material DarkGrey = new("bus_darkgrey", new Color(0.18f, 0.18f, 0.2f)) { smoothness = 0.2f };
    public static readonly Material Seat = new("bus_seat", new Color(0.16f, 0.22f, 0.42f)) { smoothness = 0.1f };
    public static readonly Material Floor = new("bus_floor", new Color(0.28f, 0.27f, 0.26f)) { smoothness = 0.1f };
    public static readonly Material Skin = new("bus_skin", new Color(0.86f, 0.68f, 0.55f)) { smoothness = 0.2f };
    public static readonly Material Plate = new("bus_plate", new Color(0.95f, 0.95f, 0.92f)) { smoothness = 0.5f };
    public static readonly Material SignDisplay = new("bus_sign", new Color(0.03f, 0.03f, 0.03f)) { smoothness = 0.6f };
    public static readonly Material MirrorOutside = new("bus_mirror", new Color(0.55f, 0.6f, 0.66f)) { smoothness = 1f };
    public static readonly Material Exhaust = new("bus_exhaust", new Color(0.35f, 0.35f, 0.37f, 0.5f)) { blend = BlendMode.Transparent };

    // Lamp lenses: unlit and lit.
    public static readonly Material HeadOff = new("lamp_head_off", new Color(0.93f, 0.94f, 0.96f)) { smoothness = 0.95f, emission = new Color(0.15f, 0.15f, 0.16f) };
    public static readonly Material HeadOn = Lit("lamp_head_on", new Color(1f, 0.98f, 0.9f), 2.5f);
    public static readonly Material AmberOff = new("lamp_amber_off", new Color(0.55f, 0.33f, 0.05f)) { smoothness = 0.9f };
    public static readonly Material AmberOn = Lit("lamp_amber_on", new Color(1f, 0.62f, 0.08f), 3f);
    public static readonly Material RedOff = new("lamp_red_off", new Color(0.38f, 0.04f, 0.04f)) { smoothness = 0.9f };
    /// <summary>
    /// Tail and brake lamps share RedOff when dark. Lit, they differ mainly by intensity, 1.2
    /// against 3, which is what keeps braking visible while the tail lamps burn.
    /// </summary>
    public static readonly Material TailOn = Lit("lamp_tail_on", new Color(0.85f, 0.08f, 0.06f), 1.2f);
    public static readonly Material BrakeOn = Lit("lamp_brake_on", new Color(1f, 0.08f, 0.05f), 3f);
    public static readonly Material ReverseOff = new("lamp_reverse_off", new Color(0.7f, 0.7f, 0.72f)) { smoothness = 0.9f };
    public static readonly Material ReverseOn = Lit("lamp_reverse_on", new Color(1f, 1f, 0.95f), 2.5f);
    public static readonly Material MarkerOff = new("lamp_marker_off", new Color(0.6f, 0.6f, 0.55f)) { smoothness = 0.9f };
    public static readonly Material MarkerOn = Lit("lamp_marker_on", new Color(1f, 0.95f, 0.8f), 2f);
    public static readonly Material Flare = Lit("lamp_flare", new Color(1f, 0.95f, 0.8f, 0.5f), 1.5f, BlendMode.Additive);
    public static readonly Material FlareAmber = Lit("lamp_flare_amber", new Color(1f, 0.6f, 0.1f, 0.5f), 1.5f, BlendMode.Additive);
    public static readonly Material FlareRed = Lit("lamp_flare_red", new Color(1f, 0.1f, 0.05f, 0.5f), 1.5f, BlendMode.Additive);

    public BusMaterials(BusSpec spec)
    {
        // The paint starts white whatever the spec holds; accent and stripe take their colours
        // from it. The spec's id in the names tells the materials of different buses apart.
        paint = new Material("bus_paint_" + spec.id, Color.white) { smoothness = 0.75f };
        accent = new Material("bus_accent_" + spec.id, spec.accent) { smoothness = 0.75f };
        stripe = new Material("bus_stripe_" + spec.id, spec.stripe) { smoothness = 0.75f };
    }

    /// <summary>
    /// The emission repeats the lens colour without its alpha. Any blend other than opaque also
    /// makes the material unlit: HeadOn stays shaded by the scene, while the additive Flare does
    /// not.
    /// </summary>
    private static Material Lit(string name, Color c, float intensity, BlendMode blend = BlendMode.Opaque)
        => new(name, c) { emission = new Color(c.r, c.g, c.b), emissionIntensity = intensity, blend = blend, unlit = blend != BlendMode.Opaque };
}
