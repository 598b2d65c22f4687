using System.Globalization;

namespace Intercity.Game;

/// <summary>Map names, vehicle ids and the dashboard's small formatting rules.</summary>
public partial class MainGameplay
{
    private static readonly string[] cityResources =
    {
        "Amsterdam", "Barcelona", "Berlin", "Bern", "Bordeaux", "Bruxelles", "Budapest", "ClujNapoca",
        "Frankfurt", "Hamburg", "Lyon", "Madrid", "Milano", "Munchen", "Paris", "Praga", "Roma",
        "Venezia", "Warszaw", "Wien", "Copenhagen", "Stokholm", "London",
    };

    private static readonly string[] cityDisplayNames =
    {
        "Amsterdam", "Barcelona", "Berlin", "Bern", "Bordeaux", "Bruxelles", "Budapest", "Cluj-Napoca",
        "Frankfurt", "Hamburg", "Lyon", "Madrid", "Milano", "Munchen", "Paris", "Praga", "Roma",
        "Venezia", "Warszaw", "Wien", "Copenhagen", "Stockholm", "London",
    };

    public const int CityCount = 23;

    /// <summary>True when the map id is a whole number, i.e. a city map (its number is the city id).</summary>
    public static bool TryParseCityId(string? mapId, out int cityId)
        => int.TryParse(mapId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out cityId);

    /// <summary>Resource path below "Maps/" of a map id; empty for a number that is no city.</summary>
    public static string GetMapName(string? mapId)
    {
        mapId ??= "";
        if (TryParseCityId(mapId, out var id))
            return id >= 0 && id < cityResources.Length ? "Cities/" + cityResources[id] : "";
        if (mapId is "road_a" or "road_b" or "road_c") return "Roads/" + mapId;
        return "Highways/highway_" + mapId;
    }

    /// <summary>Display name of a city id written as text; empty for anything else.</summary>
    public string GetShortMapName(string? cityId) => ShortMapName(cityId);

    public static string ShortMapName(string? cityId)
    {
        if (TryParseCityId(cityId, out var id) && id >= 0 && id < cityDisplayNames.Length) return cityDisplayNames[id];
        return "";
    }

    /// <summary>Vehicle id stored at a fleet slot; 0 past the end of the owned list.</summary>
    public static int GetVehID(int slot)
    {
        var owned = Level.GetOwnedVehicles();
        return slot >= 0 && slot < owned.Length ? CheckedVehicleId(owned[slot]) : 0;
    }

    /// <summary>Six hex digits (red, green, blue) as an opaque colour; unreadable digits read as 0.</summary>
    public static Engine.Color HexToColor(string hex)
    {
        static byte Byte(string h, int at)
            => h.Length >= at + 2 && byte.TryParse(h.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b) ? b : (byte)0;
        hex ??= "";
        return Engine.Color.FromBytes(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4), 255);
    }

    /// <summary>The dashboard clock: "9:30", "7:06", "23:59" — no leading zero on the hour.</summary>
    public static string ClockLabel(float hour)
    {
        int h = (int)hour;
        // A hair of tolerance so that hours like 7.1, stored as 7.0999999, still read 7:06.
        int m = Math.Min(59, (int)((hour - h) * 60f + 1e-3f));
        return h.ToString(CultureInfo.InvariantCulture) + (m < 10 ? ":0" : ":") + m.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Colour of the damage icon for a damage of 0–100.</summary>
    public static string DamageColorHex(float damage)
    {
        if (damage >= 90) return "D03232";
        if (damage >= 70) return "D07632";
        if (damage >= 50) return "D08A32";
        if (damage >= 25) return "D0BE32";
        if (damage >= 10) return "C7D032";
        return "65D032";
    }

    /// <summary>Gear label: index 0 "R", 1 "N", n the forward gear n − 1.</summary>
    public static string GearLabel(int gearIndex) => gearIndex switch
    {
        0 => "R",
        1 => "N",
        _ => (gearIndex - 1).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Money as the game shows it, grouped as the player's language groups digits: "12,500 €" in English, "12.500 €" in Italian; nothing at all still shows "0 €".</summary>
    public static string FormatMoney(int money) => Intercity.Engine.Localization.Money(money);
}
