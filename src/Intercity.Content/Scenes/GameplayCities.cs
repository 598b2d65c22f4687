/*
 * Builds the drive's cities as an object tree, making each BusStation with its two unload points
 * before the City that refers to it; a city's place in the returned array equals its id.
 */
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.Scenes;

/// <summary>The city table of the drive: one city per map id 0–22, each with its bus station.</summary>
public static class GameplayCities
{
    public static City[] Build()
    {
        var root = new GameObject("Cities");
        var cities = new City[MainGameplay.CityCount];
        for (int i = 0; i < cities.Length; i++)
        {
            var cityObject = new GameObject("City_" + MainGameplay.ShortMapName(i.ToString(System.Globalization.CultureInfo.InvariantCulture)), root.transform);
            var stationObject = new GameObject("BusStation", cityObject.transform);
            var unload = new GameObject("unload_point", stationObject.transform);
            var minimapUnload = new GameObject("minimap_unload", stationObject.transform);
            var station = stationObject.AddComponent<BusStation>(s =>
            {
                s.unload_point = unload.transform;
                s.minimap_unload = minimapUnload.transform;
            });
            // A for loop shares one i among its passes, so the lambda captures a copy of its own;
            // otherwise a lambda run later would read a later number.
            int id = i;
            cities[i] = cityObject.AddComponent<City>(c =>
            {
                c.id = id;
                c.bus_station = station;
            });
        }
        return cities;
    }
}
