using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A job's life on the drive: taken at the board, the boarding scene, the drive, the unloading and
/// the pay, or cancelled for a fee; and the passengers taken over from a broken-down coach.
/// </summary>
public partial class MainGameplay
{
    /// <summary>What the job in progress is doing: "boarding", "driving" or "unloading" ("" without a job).</summary>
    public string JobState
    {
        get
        {
            if (current_route == null) return "";
            if (cinematic_mode || (brokenBusStation != null && brokenBusStation.start_checking)) return "boarding";
            if (vehicle != null && vehicle.unloading_passengers) return "unloading";
            return "driving";
        }
    }
}
