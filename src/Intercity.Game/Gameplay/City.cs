using Intercity.Engine;

namespace Intercity.Game;

/// <summary>One city of the gameplay scene's city table, indexed by its id.</summary>
public sealed class City : Component
{
    public int id;
    /// <summary>Table indexes of the nearer neighbours (easy jobs).</summary>
    public int[] near_cities_dist_1 = Array.Empty<int>();
    /// <summary>Table indexes of the farther neighbours (medium jobs).</summary>
    public int[] near_cities_dist_2 = Array.Empty<int>();
    public BusStation? bus_station;
}
