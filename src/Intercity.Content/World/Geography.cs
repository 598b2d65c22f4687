using System.Numerics;

namespace Intercity.Content.World;

/// <summary>A city of the map: its id (also its map id), names and real place.</summary>
public sealed record CityInfo(int id, string displayName, string resourceName, double latitude, double longitude)
{
    /// <summary>Map resource path below "Maps/".</summary>
    public string MapPath => "Cities/" + resourceName;
}

/// <summary>
/// Where the cities are and how the sphere is laid flat. A Lambert conformal conic through
/// 49° and 50° N keeps every distance between the cities within about half a percent; the
/// central meridian at 16° E turns the map so that Rome to Stockholm fits the pause map's
/// north–south pan range, and the offsets centre the map in it.
/// </summary>
public static class Geography
{
    /// <summary>Game kilometres per metre of straight-line distance.</summary>
    public const double GameKmPerMetre = 0.0614;
    public const double EarthRadiusKm = 6371.0;

    /// <summary>Pause map pan range of the map camera: every city lies inside it.</summary>
    public const float PanMinX = -22000f, PanMaxX = 22000f, PanMinZ = -11500f, PanMaxZ = 20000f;

    // Station positions (the unload bay) sit at these places; index = city id = map id.
    public static readonly CityInfo[] Cities =
    {
        new(0, "Amsterdam", "Amsterdam", 52.3791, 4.9003),
        new(1, "Barcelona", "Barcelona", 41.3851, 2.1734),
        new(2, "Berlin", "Berlin", 52.5200, 13.4050),
        new(3, "Bern", "Bern", 46.9480, 7.4474),
        new(4, "Bordeaux", "Bordeaux", 44.8378, -0.5792),
        new(5, "Bruxelles", "Bruxelles", 50.8503, 4.3517),
        new(6, "Budapest", "Budapest", 47.4979, 19.0402),
        new(7, "Cluj-Napoca", "ClujNapoca", 46.7712, 23.6236),
        new(8, "Frankfurt", "Frankfurt", 50.1109, 8.6821),
        new(9, "Hamburg", "Hamburg", 53.5511, 9.9937),
        new(10, "Lyon", "Lyon", 45.7640, 4.8357),
        new(11, "Madrid", "Madrid", 40.4168, -3.7038),
        new(12, "Milano", "Milano", 45.4642, 9.1900),
        new(13, "Munchen", "Munchen", 48.1351, 11.5820),
        new(14, "Paris", "Paris", 48.8566, 2.3522),
        new(15, "Praga", "Praga", 50.0755, 14.4378),
        new(16, "Roma", "Roma", 41.9028, 12.4964),
        new(17, "Venezia", "Venezia", 45.4408, 12.3155),
        new(18, "Warszaw", "Warszaw", 52.2297, 21.0122),
        new(19, "Wien", "Wien", 48.2082, 16.3738),
        new(20, "Copenhagen", "Copenhagen", 55.6761, 12.5683),
        new(21, "Stockholm", "Stokholm", 59.3293, 18.0686),
        new(22, "London", "London", 51.5074, -0.1278),
    };

    private const double Phi1 = 49.0, Phi2 = 50.0, Phi0 = 50.0, Lambda0 = 16.0;
    // Balances the conic's scale so that the longest and shortest pairs err equally.
    private const double ScaleBalance = 0.9946961;
    private const double OffsetX = 8818.0, OffsetZ = 3045.0;

    private static readonly double n, f, rho0;

    static Geography()
    {
        double p1 = Phi1 * Math.PI / 180, p2 = Phi2 * Math.PI / 180, p0 = Phi0 * Math.PI / 180;
        n = Math.Log(Math.Cos(p1) / Math.Cos(p2)) / Math.Log(Math.Tan(Math.PI / 4 + p2 / 2) / Math.Tan(Math.PI / 4 + p1 / 2));
        f = Math.Cos(p1) * Math.Pow(Math.Tan(Math.PI / 4 + p1 / 2), n) / n;
        rho0 = EarthRadiusKm * f / Math.Pow(Math.Tan(Math.PI / 4 + p0 / 2), n);
    }

    /// <summary>World position (x east, z north, metres) of a place on the sphere.</summary>
    public static Vector2 Project(double latitude, double longitude)
    {
        double phi = latitude * Math.PI / 180;
        double rho = EarthRadiusKm * f / Math.Pow(Math.Tan(Math.PI / 4 + phi / 2), n);
        double theta = n * (longitude - Lambda0) * Math.PI / 180;
        double xKm = rho * Math.Sin(theta), yKm = rho0 - rho * Math.Cos(theta);
        double k = ScaleBalance / GameKmPerMetre;
        return new Vector2((float)(xKm * k + OffsetX), (float)(yKm * k + OffsetZ));
    }

    public static Vector2 Project(CityInfo c) => Project(c.latitude, c.longitude);

    /// <summary>Great-circle distance in km on a sphere of the earth's mean radius.</summary>
    public static double GreatCircleKm(double lat1, double lon1, double lat2, double lon2)
    {
        double p1 = lat1 * Math.PI / 180, p2 = lat2 * Math.PI / 180;
        double dp = p2 - p1, dl = (lon2 - lon1) * Math.PI / 180;
        double h = Math.Sin(dp / 2) * Math.Sin(dp / 2) + Math.Cos(p1) * Math.Cos(p2) * Math.Sin(dl / 2) * Math.Sin(dl / 2);
        return 2 * EarthRadiusKm * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }

    public static double GreatCircleKm(CityInfo a, CityInfo b) => GreatCircleKm(a.latitude, a.longitude, b.latitude, b.longitude);

    /// <summary>Game kilometres between two world points, as the job board counts them.</summary>
    public static double GameKm(Vector3 a, Vector3 b) => Vector3.Distance(a, b) * GameKmPerMetre;
}
