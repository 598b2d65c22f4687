using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>Where in the grid a landmark stands.</summary>
internal enum LandmarkSpot
{
    /// <summary>The square across the street from the station.</summary>
    Square,
    /// <summary>The block on the left of the main street, two junctions ahead of the start point.</summary>
    Ahead,
    /// <summary>The block on the right of the main street, two junctions ahead.</summary>
    AheadRight,
    /// <summary>Beyond the west edge, where the main street points: on the skyline down the street.</summary>
    Vista,
}

/// <summary>The land round a city, seen on its skyline and from the roads in.</summary>
internal enum CityGround
{
    Flat,
    /// <summary>Green hills on one side of town.</summary>
    Hills,
    /// <summary>A range of snow-capped mountains on the horizon.</summary>
    Mountains,
    /// <summary>Water all round: the town stands on islands, the roads come in over causeways.</summary>
    Lagoon,
}

/// <summary>What makes one city unlike the others: its landmarks, its water and its station.</summary>
internal sealed record CityLook(LandmarkKind[] kinds, LandmarkSpot[] spots, Color[] colours, bool river, bool canals, StationLook station);

internal static class CityLooks
{
    private static Color C(string hex) => Color.FromHex(hex);

    private static readonly StationLook BrickHall = new(C("8C3F2E"), C("3E3E44"), C("E8E8E4"), C("1E4D3A"), BuildingStyle.Gabled, StationCanopy.Pitched);
    private static readonly StationLook FrenchHall = new(C("E2D6BC"), C("5B6470"), C("2F4F3E"), C("1F3566"), BuildingStyle.Mansard, StationCanopy.Arched);
    private static readonly StationLook IberianHall = new(C("D9A066"), C("A65A3A"), C("F2F0EA"), C("9C2A20"), BuildingStyle.Block, StationCanopy.Arched, clockTower: true);
    private static readonly StationLook ItalianHall = new(C("EDE3D6"), C("B0563A"), C("2F4F3E"), C("2F5E3A"), BuildingStyle.Block, clockTower: true);
    private static readonly StationLook GermanHall = new(C("C9C4BA"), C("5E8C7A"), C("C4CCD4"), C("B3201A"), BuildingStyle.Mansard, StationCanopy.Arched);
    private static readonly StationLook GlassHall = new(C("A9BCCB"), C("4A5058"), C("D8DEE4"), C("B3201A"), BuildingStyle.Tower);
    private static readonly StationLook EasternHall = new(C("E3C36A"), C("4A4643"), C("55595E"), C("1F3A8A"), BuildingStyle.Mansard, StationCanopy.Pitched);
    private static readonly StationLook LondonHall = new(C("7A2E22"), C("2E3136"), C("1E2126"), C("C8102E"), BuildingStyle.Gabled, StationCanopy.Pitched, clockTower: true);

    private static readonly Color Stone = C("D9CFB8"), Sandstone = C("C9A877"), Brick = C("8C4A32"), Steel = C("6F5A45"),
        Concrete = C("B8B6B0"), Glass = C("7F9AAF"), White = C("EEEAE0"), Copper = C("6FA08A"), Travertine = C("D8C8A4");

    private static CityLook L(LandmarkKind k, LandmarkSpot s, Color c, bool river, bool canals, StationLook st)
        => new(new[] { k }, new[] { s }, new[] { c }, river, canals, st);

    private static CityLook L2(LandmarkKind k1, LandmarkSpot s1, Color c1, LandmarkKind k2, LandmarkSpot s2, Color c2, bool river, bool canals, StationLook st)
        => new(new[] { k1, k2 }, new[] { s1, s2 }, new[] { c1, c2 }, river, canals, st);

    public static CityLook Of(int city) => city switch
    {
        0 => L2(LandmarkKind.Church, LandmarkSpot.AheadRight, Brick, LandmarkKind.Church, LandmarkSpot.Vista, C("7A3B2E"), false, true, BrickHall),
        1 => L(LandmarkKind.Spires, LandmarkSpot.Vista, Sandstone, false, false, IberianHall),
        2 => L2(LandmarkKind.Gate, LandmarkSpot.Square, Sandstone, LandmarkKind.TvTower, LandmarkSpot.Vista, Concrete, false, false, GlassHall),
        3 => L(LandmarkKind.Church, LandmarkSpot.Ahead, Sandstone, true, false, GermanHall),
        4 => L(LandmarkKind.Column, LandmarkSpot.Square, Stone, true, false, FrenchHall),
        5 => L(LandmarkKind.Atom, LandmarkSpot.Vista, C("D4D8DC"), false, false, BrickHall),
        6 => L(LandmarkKind.Parliament, LandmarkSpot.Ahead, White, true, false, EasternHall),
        7 => L(LandmarkKind.Church, LandmarkSpot.Ahead, C("A89F8E"), false, false, EasternHall),
        8 => L(LandmarkKind.Skyscrapers, LandmarkSpot.Vista, Glass, true, false, GlassHall),
        9 => L(LandmarkKind.ConcertHall, LandmarkSpot.Ahead, Brick, true, false, BrickHall),
        10 => L(LandmarkKind.HillBasilica, LandmarkSpot.Vista, White, true, false, FrenchHall),
        11 => L2(LandmarkKind.Gate, LandmarkSpot.Square, Stone, LandmarkKind.LeaningTowers, LandmarkSpot.Vista, Glass, false, false, IberianHall),
        12 => L(LandmarkKind.Cathedral, LandmarkSpot.Ahead, White, false, false, ItalianHall),
        13 => L(LandmarkKind.TwinTowers, LandmarkSpot.Ahead, Brick, false, false, GermanHall),
        14 => L(LandmarkKind.LatticeTower, LandmarkSpot.Vista, Steel, true, false, FrenchHall),
        15 => L(LandmarkKind.HillCastle, LandmarkSpot.Vista, Stone, true, false, EasternHall),
        16 => L2(LandmarkKind.Amphitheatre, LandmarkSpot.Ahead, Travertine, LandmarkKind.Dome, LandmarkSpot.Vista, Travertine, true, false, ItalianHall),
        17 => L(LandmarkKind.Campanile, LandmarkSpot.Square, Brick, false, true, ItalianHall),
        18 => L(LandmarkKind.SteppedTower, LandmarkSpot.Vista, C("C8BFA8"), true, false, EasternHall),
        19 => L2(LandmarkKind.Cathedral, LandmarkSpot.Ahead, Sandstone, LandmarkKind.Wheel, LandmarkSpot.Vista, C("8A2A22"), false, false, GermanHall),
        20 => L(LandmarkKind.RoundTower, LandmarkSpot.Ahead, Brick, false, true, BrickHall),
        // Stockholm: the Sodermalm heights across the water close the main street's view.
        21 => L2(LandmarkKind.CrownTower, LandmarkSpot.Ahead, Brick, LandmarkKind.HillPark, LandmarkSpot.Vista, C("B8A88C"), true, false, BrickHall),
        22 => L2(LandmarkKind.ClockTower, LandmarkSpot.Ahead, Sandstone, LandmarkKind.Wheel, LandmarkSpot.Vista, White, true, false, LondonHall),
        _ => L(LandmarkKind.Church, LandmarkSpot.Ahead, Stone, false, false, GermanHall),
    };

    /// <summary>The land round a city and the compass bearing (0 north, 90 east) where its hills or mountains rise.</summary>
    public static (CityGround ground, float bearing) GroundOf(int city) => city switch
    {
        1 => (CityGround.Hills, 300f),      // Montjuic and Tibidabo behind the town, away from the sea
        3 => (CityGround.Mountains, 150f),  // the Bernese Alps to the south-east
        6 => (CityGround.Hills, 270f),      // the Buda hills across the river
        7 => (CityGround.Hills, 200f),
        10 => (CityGround.Hills, 300f),     // Fourviere and the hills west of the Saone
        12 => (CityGround.Mountains, 0f),   // the Alps north of the plain
        13 => (CityGround.Mountains, 180f), // the Alps south of the city
        15 => (CityGround.Hills, 290f),
        16 => (CityGround.Hills, 60f),
        17 => (CityGround.Lagoon, 0f),
        19 => (CityGround.Hills, 315f),     // the Vienna Woods
        21 => (CityGround.Hills, 90f),
        _ => (CityGround.Flat, 0f),
    };

    /// <summary>Hills are drawn larger than their model, so the building on top stands out on the skyline.</summary>
    public static float Scale(LandmarkKind k) => k is LandmarkKind.HillBasilica or LandmarkKind.HillCastle ? 1.5f : 1f;

    /// <summary>How much ground a landmark needs, as the radius of its footprint.</summary>
    public static float Radius(LandmarkKind k) => Scale(k) * k switch
    {
        LandmarkKind.LatticeTower => 34f,
        LandmarkKind.HillBasilica or LandmarkKind.HillCastle => 70f,
        LandmarkKind.Amphitheatre => 40f,
        LandmarkKind.Parliament or LandmarkKind.Cathedral => 40f,
        LandmarkKind.Skyscrapers or LandmarkKind.LeaningTowers => 46f,
        LandmarkKind.Atom => 30f,
        LandmarkKind.Wheel => 36f,
        LandmarkKind.Gate => 22f,
        LandmarkKind.Column or LandmarkKind.Campanile or LandmarkKind.RoundTower => 12f,
        LandmarkKind.TvTower => 18f,
        LandmarkKind.Dome => 40f,
        LandmarkKind.TwinSpires => 50f,
        LandmarkKind.HillPark => 40f,
        _ => 30f,
    };
}
