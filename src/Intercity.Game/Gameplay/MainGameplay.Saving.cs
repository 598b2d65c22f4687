using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// Writing the drive back into the profile. A drive is saved many times (after jobs, at the
/// noon pay-out, at map switches, on a change of bus, from the pause menu and when the program
/// quits); the lifetime totals grow at each save only by what no earlier save has counted.
/// </summary>
public partial class MainGameplay : IApplicationQuitHandler
{
    /// <summary>Wall-clock time of the last save.</summary>
    public DateTime start_game_time = DateTime.Now;

    /// <summary>Kilometres of buses replaced during this drive (each bus's odometer starts at 0).</summary>
    private float km_of_replaced_buses;
    /// <summary>What earlier saves of this drive have already added to the lifetime totals.</summary>
    private float counted_km;
    private int counted_seconds;

    /// <summary>Kilometres driven since the scene loaded, over every bus used in it.</summary>
    public float DrivenKm => km_of_replaced_buses + (vehicle?.distance_in_game_km ?? 0f);

    public void SaveGame()
    {
        if (Multiplayer) return;
        float drivenKm = DrivenKm;
        int playedSeconds = total_played_seconds;
        float addKm = MathF.Max(0f, drivenKm - counted_km);
        int addSeconds = Math.Max(0, playedSeconds - counted_seconds);
        int slot = Level.GetVehicle();

        // One transaction: the profile holds either the whole save or the one before it.
        bool stored = PlayerPrefs.Batch(() =>
        {
            if (tempVehicle != null)
            {
                // The piece and the place on it go together, so a restart finds the bus where it was.
                var (pos, euler) = PlaceToSave();
                Level.SetVehiclePos(pos);
                Level.SetVehicleRot(euler);
                if (map != null && map.id.Length > 0) Level.SetMap(map.id);
            }
            if (current_route != null)
            {
                Level.SetRoute(1);
                Level.SetJobDestCity(current_route.dest_city_id);
                Level.SetJobReward(current_route.reward);
                Level.SetJobDistance(current_route.distance);
                Level.SetPassMood(mood_level);
            }
            else Level.SetRoute(0);

            Level.SetTotalDistance(Level.GetTotalDistance() + addKm);
            Level.AddTotalTime(addSeconds);

            if (vehicle != null)
            {
                Level.SetFuel(slot, vehicle.current_fuel_left);
                Level.SetVehicleDamage(slot, vehicle.damage);
            }
            if (sky_script != null) Level.SetGameTime(sky_script.hour);
            Level.SetWeather(weather);
            Level.SetSavedOnce(1);
        });

        start_game_time = DateTime.Now;
        // A save that did not reach the disk counted nothing: the next one adds it.
        if (stored)
        {
            counted_km = drivenKm;
            counted_seconds = playedSeconds;
        }
    }

    /// <summary>
    /// The bus's place, or the piece's start point when the bus is not on the loaded piece (it fell
    /// through or left the world): a save never stores a place the next drive would fall from.
    /// </summary>
    private (System.Numerics.Vector3 pos, System.Numerics.Vector3 euler) PlaceToSave()
    {
        var t = tempVehicle!.transform;
        if (IsOnLoadedPiece(t.position)) return (t.position, t.eulerAngles);
        ReportOnce("The bus is off the piece " + (map?.id ?? "") + "; the save keeps the piece's start point instead");
        var start = map?.init_spawn;
        var pos = start?.position ?? spawnPos;
        return (pos + new System.Numerics.Vector3(0f, 2.5f, 0f), MathUtil.ToEuler(start?.rotation ?? spawnRot));
    }

    /// <summary>Closing the window mid-drive keeps the drive, as leaving through the pause menu does.</summary>
    public void OnApplicationQuit()
    {
        if (go) SaveGame();
    }
}
