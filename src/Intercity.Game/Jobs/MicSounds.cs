using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The station announcer. PLACEHOLDER SEAM: the jobs work adds the spoken sequence.</summary>
public class MicSounds : Component
{
    public int dest_city, platform_nr;
    public int state;

    /// <summary>Starts the departure announcement for a destination and platform.</summary>
    public virtual void PlayDepartingTo(int d_city, int platform)
    {
        dest_city = d_city;
        platform_nr = platform;
        state = 1;
    }
}
