using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The calls the bus makes into points and road furniture, for as long as those components carry
/// only their data: an instance method of the same name on the component takes over by itself.
/// </summary>
public static class RoadFurnitureCalls
{
    /// <summary>Hides the point's marker while the bus is inside.</summary>
    public static void Hide(this Point p) => p.to_hide?.SetActive(false);

    /// <summary>Brings the marker back 3 s after the bus left (points with an officer stay hidden).</summary>
    public static void Unhide(this Point p)
    {
        if (p.police != null) return;
        p.last_update = Time.time;
        p.unhide = true;
    }

    /// <summary>Raises the barrier's arm.</summary>
    public static void Open(this Barrier b)
    {
        if (b.arm != null) b.arm.localEulerAngles = new System.Numerics.Vector3(0f, 0f, 85f);
    }

    /// <summary>Lowers the barrier's arm.</summary>
    public static void Close(this Barrier b)
    {
        if (b.arm != null) b.arm.localEulerAngles = System.Numerics.Vector3.Zero;
    }

    /// <summary>Starts the level crossing once: barriers down, traffic held, bell and train under way.</summary>
    public static void Initiate(this CaleFerata c)
    {
        if (c.already_done) return;
        c.already_done = true;
        if (!c.simple)
        {
            c.bariera0?.Close();
            c.bariera1?.Close();
            if (c.dont_cross0 != null) c.dont_cross0.tag = "caleferata_stop";
            if (c.dont_cross1 != null) c.dont_cross1.tag = "caleferata_stop";
            c.traffic_go = false;
            c.bell?.Play();
        }
        c.train_go = true;
        c.train_sound?.Play();
    }
}
