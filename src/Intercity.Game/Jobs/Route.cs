using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>One job: the station that offers it, the destination city, the pay and the distance.</summary>
public class Route : Component
{
    public BusStation? company;
    public int dest_city_id;
    public int reward;
    /// <summary>Game kilometres from the bus to the destination, filled in when the board is shown.</summary>
    public float distance;
    /// <summary>The destination station's unload point.</summary>
    public Vector3 destination_point;

    public void CreateRoute(int d_city_id, int r, Transform? t)
    {
        dest_city_id = d_city_id;
        reward = r;
        if (t != null) destination_point = t.position;
    }
}
