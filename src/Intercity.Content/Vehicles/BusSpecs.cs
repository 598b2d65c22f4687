/*
 * Holds the figures of the dealership's coaches as one read-only table that is filled when the
 * class is first used. A BusSpec row stores the values that differ between coaches, while its
 * computed properties give what follows from them or is the same for the whole range.
 * BusCatalogue.All builds the rows with BusSpec's shared gear tables and turns hex strings into
 * colours through a small helper. Rows with the same gearbox point to the same array, so changing
 * an element of it would change those coaches together.
 */
using Intercity.Engine;

namespace Intercity.Content.Vehicles;

/// <summary>Shape of a coach's body.</summary>
internal enum BusStyle
{
    /// <summary>Classic coach: tall windscreen, straight roof.</summary>
    Coach,
    /// <summary>High-decker: raised passenger floor, deep windscreen, luggage space below.</summary>
    HighDecker,
    /// <summary>Two passenger decks, two window bands.</summary>
    DoubleDecker,
    /// <summary>Intercity line bus: lower floor, a second door amidships.</summary>
    Intercity,
}

/// <summary>Everything that makes one catalogue coach itself: size, axles, engine, gearbox, look and price.</summary>
internal sealed record BusSpec(
    int id,
    string name,
    BusStyle style,
    float length,
    float height,
    float wheelbase,
    float frontOverhang,
    bool tagAxle,
    float mass,
    float powerKw,
    float torque,
    float[] gears,
    float finalDrive,
    float maxRpm,
    float topSpeed,
    float fuel,
    int price,
    Color accent,
    Color stripe,
    float maxSteer,
    bool roofLamps,
    bool bullbar)
{
    /// <summary>
    /// The tag axle adds two wheels but no driven ones, so only the first figure changes.
    /// </summary>
    public string chassis => tagAxle ? "6x2" : "4x2";
    /// <summary>
    /// Converts kilowatts to horsepower and rounds to a whole number: 250 kW gives 335.25, shown as
    /// 335.
    /// </summary>
    public int hp => (int)MathF.Round(powerKw * 1.341f);
    /// <summary>
    /// The same for the whole range, so it is a property here and not a column of the table.
    /// </summary>
    public float width => 2.55f;
    public float wheelRadius => 0.52f;
    /// <summary>
    /// Returns 1.35 even for a two-axle coach, so check tagAxle before placing anything by it.
    /// </summary>
    public float tagSpacing => 1.35f;
    /// <summary>Six-speed automatic of a coach, index 0 reverse, 1 neutral.</summary>
    public static readonly float[] Auto6 = { -4.5f, 0f, 3.36f, 1.91f, 1.42f, 1.0f, 0.76f, 0.62f };
    /// <summary>Twelve-speed automated box of the long-distance coaches.</summary>
    public static readonly float[] Auto12 = { -11.0f, 0f, 12.3f, 9.6f, 7.5f, 5.9f, 4.6f, 3.6f, 2.9f, 2.3f, 1.8f, 1.4f, 1.1f, 1.0f };
}

/// <summary>
/// Ids run from 0 to 10 in the same order as the rows, so a coach's id is also its index in All.
/// Add new coaches at the end to keep that true and to leave existing ids unchanged.
/// </summary>
internal static class BusCatalogue
{
    /// <summary>
    /// Runs while All is being initialised, so an exception from a malformed colour string would
    /// make the whole catalogue unusable, not just one row.
    /// </summary>
    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>The eleven coaches of the dealership, by vehicle id.</summary>
    public static readonly BusSpec[] All =
    {
        new(0, "Voyager 12", BusStyle.Coach, 12.0f, 3.45f, 6.0f, 2.65f, false, 15800f, 250f, 1600f, BusSpec.Auto6, 3.9f, 2200f, 103f, 1400f, 85000, C("#1F4E9C"), C("#F2A20F"), 40f, false, false),
        new(1, "Voyager 10 Midi", BusStyle.Coach, 10.6f, 3.30f, 5.0f, 2.35f, false, 11500f, 220f, 1400f, BusSpec.Auto6, 3.9f, 2200f, 103f, 1200f, 72000, C("#B0262B"), C("#EDEDED"), 42f, false, false),
        new(2, "Skyline 12 HD", BusStyle.HighDecker, 12.2f, 3.75f, 6.1f, 2.7f, false, 15500f, 300f, 1900f, BusSpec.Auto6, 3.7f, 2200f, 105f, 1400f, 110000, C("#2B2B2B"), C("#D8B04A"), 40f, true, false),
        new(3, "Voyager 13 L", BusStyle.Coach, 13.0f, 3.50f, 6.0f, 2.7f, true, 17500f, 320f, 2100f, BusSpec.Auto6, 3.9f, 2200f, 103f, 1500f, 125000, C("#0F7A5A"), C("#F4F4F4"), 40f, false, false),
        new(4, "Skyline 14 HD", BusStyle.HighDecker, 13.9f, 3.80f, 6.9f, 2.75f, true, 18500f, 350f, 2300f, BusSpec.Auto12, 3.4f, 2100f, 105f, 1600f, 150000, C("#5A2D82"), C("#E0E0E0"), 38f, true, false),
        new(5, "Interline 12", BusStyle.Intercity, 12.0f, 3.20f, 6.0f, 2.6f, false, 13500f, 235f, 1500f, BusSpec.Auto6, 4.1f, 2200f, 100f, 1200f, 78000, C("#E7E2D5"), C("#3C8D2F"), 42f, false, false),
        new(6, "Doubler 14", BusStyle.DoubleDecker, 13.8f, 4.00f, 6.8f, 2.7f, true, 21500f, 375f, 2500f, BusSpec.Auto12, 3.4f, 2100f, 100f, 1600f, 175000, C("#C8102E"), C("#1C1C1C"), 38f, true, false),
        new(7, "Skyline 12 Star", BusStyle.HighDecker, 12.4f, 3.70f, 6.2f, 2.7f, false, 15000f, 290f, 1800f, BusSpec.Auto6, 3.7f, 2200f, 105f, 1400f, 120000, C("#E8E8E8"), C("#B8232F"), 40f, false, true),
        new(8, "Voyager 11", BusStyle.Coach, 11.4f, 3.40f, 5.6f, 2.5f, false, 12500f, 240f, 1550f, BusSpec.Auto6, 3.9f, 2200f, 103f, 1300f, 79000, C("#F2A20F"), C("#2A2A2A"), 41f, false, false),
        new(9, "Interline 13", BusStyle.Intercity, 13.2f, 3.25f, 6.1f, 2.65f, true, 16500f, 300f, 1900f, BusSpec.Auto6, 4.1f, 2200f, 100f, 1400f, 98000, C("#1B6FA8"), C("#F2F2F2"), 40f, false, false),
        new(10, "Doubler 15 Royal", BusStyle.DoubleDecker, 14.9f, 4.00f, 7.4f, 2.8f, true, 23500f, 390f, 2600f, BusSpec.Auto12, 3.4f, 2100f, 100f, 1600f, 210000, C("#0B2545"), C("#C9A227"), 37f, true, true),
    };
}
