using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The player's career as stored in the preferences: the one place that knows the keys, their
/// types and defaults. No instance state: every read goes to the store, every write is stored at once.
/// Per-bus keys take a slot (an index into the owned list), never a model id.
/// </summary>
public static class Level
{
    /// <summary>Bus models in the dealership (ids 0 to 10).</summary>
    public static readonly int total_vehicles = 11;

    // Not stored: each run starts at 0. Kept by the current world, as its store is, so that two
    // games never see each other's; a world made next in the same run starts from them.
    private sealed class Flags : WorldState
    {
        public int loadGame, multiplayer, host;
        protected override WorldState? ForNewWorld() => Copy();
    }

    private static Flags F => GameWorld.Current.State<Flags>();

    /// <summary>1: the loading scene loads "Gameplay"; anything else: "MainMenu".</summary>
    public static int loadGame { get => F.loadGame; set => F.loadGame = value; }

    /// <summary>0 single player, 2 multiplayer.</summary>
    public static int multiplayer { get => F.multiplayer; set => F.multiplayer = value; }

    /// <summary>1 once this device hosts the multiplayer lobby.</summary>
    public static int host { get => F.host; set => F.host = value; }

    private const string OwnedVehiclesKey = "ownedvehicles";
    private const byte Int32ListTag = 1;

    // ---- Career and money -------------------------------------------------------------------

    public static int GetMoney() => PlayerPrefs.GetInt("money", 0);
    public static void SetMoney(int b) => PlayerPrefs.SetInt("money", b);

    /// <summary>Adds to (or, negative, takes from) the money; the sum stops at the int range rather than wrapping.</summary>
    public static void AddMoney(int amount) => SetMoney(MathUtil.SaturatingAdd(GetMoney(), amount));

    public static int GetTotalXP() => PlayerPrefs.GetInt("xppoints", 0);
    public static void AddTotalXP(int points) => SetTotalXP(MathUtil.SaturatingAdd(GetTotalXP(), points));
    public static void SetTotalXP(int b) => PlayerPrefs.SetInt("xppoints", b);

    public static int GetLevel() => PlayerPrefs.GetInt("level", 1);
    public static void SetLevel(int b) => PlayerPrefs.SetInt("level", b);

    public static int GetTotalJobsDone() => PlayerPrefs.GetInt("totaljobsdone", 0);
    public static void SetTotalJobsDone(int b) => PlayerPrefs.SetInt("totaljobsdone", b);
    public static void AddTotalJobsDone(int n) => SetTotalJobsDone(MathUtil.SaturatingAdd(GetTotalJobsDone(), n));

    public static float GetTotalDistance() => PlayerPrefs.GetFloat("totaldistance", 0f);
    public static void SetTotalDistance(float b) => PlayerPrefs.SetFloat("totaldistance", b);

    public static int GetTotalTime() => PlayerPrefs.GetInt("totaltime", 0);
    public static void SetTotalTime(int b) => PlayerPrefs.SetInt("totaltime", b);
    public static void AddTotalTime(int seconds) => SetTotalTime(MathUtil.SaturatingAdd(GetTotalTime(), seconds));

    public static int GetHiredDrivers() => PlayerPrefs.GetInt("hireddrivers", 0);
    public static void SetHiredDrivers(int b) => PlayerPrefs.SetInt("hireddrivers", b);

    public static string GetCompanyTitle() => PlayerPrefs.GetString("companytitle", "");
    public static void SetCompanyTitle(string b) => PlayerPrefs.SetString("companytitle", b);

    // ---- Saved place and world --------------------------------------------------------------

    public static int GetSavedOnce() => PlayerPrefs.GetInt("savedonce", 0);
    public static void SetSavedOnce(int b) => PlayerPrefs.SetInt("savedonce", b);

    public static string GetMap() => PlayerPrefs.GetString("map", "0");
    public static void SetMap(string b) => PlayerPrefs.SetString("map", b);

    public static Vector3 GetVehiclePos() => new(
        PlayerPrefs.GetFloat("vehicle_pos_x", 0f),
        PlayerPrefs.GetFloat("vehicle_pos_y", 0f),
        PlayerPrefs.GetFloat("vehicle_pos_z", 0f));

    public static void SetVehiclePos(Vector3 pos) => PlayerPrefs.Batch(() =>
    {
        PlayerPrefs.SetFloat("vehicle_pos_x", pos.X);
        PlayerPrefs.SetFloat("vehicle_pos_y", pos.Y);
        PlayerPrefs.SetFloat("vehicle_pos_z", pos.Z);
    });

    /// <summary>Euler angles in degrees.</summary>
    public static Vector3 GetVehicleRot() => new(
        PlayerPrefs.GetFloat("vehicle_rot_x", 0f),
        PlayerPrefs.GetFloat("vehicle_rot_y", 0f),
        PlayerPrefs.GetFloat("vehicle_rot_z", 0f));

    public static void SetVehicleRot(Vector3 rot) => PlayerPrefs.Batch(() =>
    {
        PlayerPrefs.SetFloat("vehicle_rot_x", rot.X);
        PlayerPrefs.SetFloat("vehicle_rot_y", rot.Y);
        PlayerPrefs.SetFloat("vehicle_rot_z", rot.Z);
    });

    /// <summary>Hour of the day, 0 to 24.</summary>
    public static float GetGameTime() => PlayerPrefs.GetFloat("gametime", 12f);
    public static void SetGameTime(float b) => PlayerPrefs.SetFloat("gametime", b);

    public static int GetWeather() => PlayerPrefs.GetInt("gameweather", 0);
    public static void SetWeather(int b) => PlayerPrefs.SetInt("gameweather", b);

    // ---- Job in progress --------------------------------------------------------------------

    public static int GetRoute() => PlayerPrefs.GetInt("onroute", 0);
    public static void SetRoute(int b) => PlayerPrefs.SetInt("onroute", b);

    public static int GetJobDestCity() => PlayerPrefs.GetInt("job_dest_city", 0);
    public static void SetJobDestCity(int b) => PlayerPrefs.SetInt("job_dest_city", b);

    public static int GetJobReward() => PlayerPrefs.GetInt("job_reward", 0);
    public static void SetJobReward(int b) => PlayerPrefs.SetInt("job_reward", b);

    public static float GetJobDistance() => PlayerPrefs.GetFloat("job_distance", 0f);
    public static void SetJobDistance(float b) => PlayerPrefs.SetFloat("job_distance", b);

    public static float GetPassMood() => PlayerPrefs.GetFloat("passmood", 0f);
    public static void SetPassMood(float b) => PlayerPrefs.SetFloat("passmood", b);

    public static int GetTutorial() => PlayerPrefs.GetInt("tutorial", 0);
    public static void SetTutorial(int b) => PlayerPrefs.SetInt("tutorial", b);

    // ---- Fleet ------------------------------------------------------------------------------

    /// <summary>Slot of the bus the player drives.</summary>
    public static int GetVehicle() => PlayerPrefs.GetInt("vehicle", 0);
    public static void SetVehicle(int b) => PlayerPrefs.SetInt("vehicle", b);

    /// <summary>Fuel left in the bus of that slot; −1 when never stored (the bus keeps its own starting fuel).</summary>
    public static float GetFuel(int veh_id) => PlayerPrefs.GetFloat(SlotKey(FuelPrefix, veh_id), -1f);
    public static void SetFuel(int veh_id, float b) => PlayerPrefs.SetFloat(SlotKey(FuelPrefix, veh_id), b);

    public static int GetVehicleDamage(int veh_id) => PlayerPrefs.GetInt(SlotKey(DamagePrefix, veh_id), 0);
    public static void SetVehicleDamage(int veh_id, int b) => PlayerPrefs.SetInt(SlotKey(DamagePrefix, veh_id), b);

    /// <summary>0 parked, 1 the bus the player drives, 2 run by a hired driver.</summary>
    public static int GetVehicleStatus(int vehID) => PlayerPrefs.GetInt(SlotKey(StatusPrefix, vehID), 0);
    public static void SetVehicleStatus(int vehID, int b) => PlayerPrefs.SetInt(SlotKey(StatusPrefix, vehID), b);

    public static int GetVehiclePaint(int vehID) => PlayerPrefs.GetInt(SlotKey(PaintPrefix, vehID), 0);
    public static void SetVehiclePaint(int vehID, int b) => PlayerPrefs.SetInt(SlotKey(PaintPrefix, vehID), b);

    public static int GetVehicleWheelsF(int vehID) => PlayerPrefs.GetInt(SlotKey(WheelsFPrefix, vehID), 0);
    public static void SetVehicleWheelsF(int vehID, int b) => PlayerPrefs.SetInt(SlotKey(WheelsFPrefix, vehID), b);

    public static int GetVehicleWheelsR(int vehID) => PlayerPrefs.GetInt(SlotKey(WheelsRPrefix, vehID), 0);
    public static void SetVehicleWheelsR(int vehID, int b) => PlayerPrefs.SetInt(SlotKey(WheelsRPrefix, vehID), b);

    /// <summary>Number-plate text; empty shows "PLAYER".</summary>
    public static string GetVehicleNameplate(int vehID) => PlayerPrefs.GetString(SlotKey(NameplatePrefix, vehID), "");
    public static void SetVehicleNameplate(int vehID, string b) => PlayerPrefs.SetString(SlotKey(NameplatePrefix, vehID), b);

    /// <summary>Lettering on the bus sides, with colour tags.</summary>
    public static string GetCompanyName(int vehID) => PlayerPrefs.GetString(SlotKey(CompanyNamePrefix, vehID), "");
    public static void SetCompanyName(int vehID, string b) => PlayerPrefs.SetString(SlotKey(CompanyNamePrefix, vehID), b);

    /// <summary>Model ids of the owned buses, index = slot; a fresh array the caller may change.</summary>
    public static int[] GetOwnedVehicles()
    {
        if (!PlayerPrefs.HasKey(OwnedVehiclesKey)) return new[] { 0 };

        byte[] block;
        try
        {
            block = Convert.FromBase64String(PlayerPrefs.GetString(OwnedVehiclesKey));
        }
        catch (FormatException)
        {
            // Text that is not Base64 holds no list at all: as damaged as a block of the wrong length.
            block = Array.Empty<byte>();
        }

        if ((block.Length - 1) % 4 != 0)
        {
            Log.Info("Corrupt preference file for " + OwnedVehiclesKey);
            return Array.Empty<int>();
        }
        if (block[0] != Int32ListTag)
        {
            Log.Info(OwnedVehiclesKey + " is not a " + "Int32" + " array");
            return Array.Empty<int>();
        }

        var ids = new int[(block.Length - 1) / 4];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1 + 4 * i, 4));
        return ids;
    }

    /// <summary>Stores the whole owned list: tag byte 1, then each id as 4 little-endian bytes, in Base64.</summary>
    public static void SetOwnedVehicles(int[] ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var block = new byte[1 + 4 * ids.Length];
        block[0] = Int32ListTag;
        for (int i = 0; i < ids.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1 + 4 * i, 4), ids[i]);
        PlayerPrefs.SetString(OwnedVehiclesKey, Convert.ToBase64String(block));
    }

    /// <summary>Appends a bought bus; its slot is the old length of the list.</summary>
    public static void AddPurchasedVehicle(int veh_id)
    {
        var old = GetOwnedVehicles();
        var ids = new int[old.Length + 1];
        Array.Copy(old, ids, old.Length);
        ids[old.Length] = veh_id;
        SetOwnedVehicles(ids);
    }

    // ---- Settings ---------------------------------------------------------------------------

    /// <summary>0 tilt, 1 buttons, 2 steering wheel, 3 "real" steering.</summary>
    public static int GetDrivingMode() => PlayerPrefs.GetInt("drivingmode", 0);
    public static void SetDrivingMode(int b) => PlayerPrefs.SetInt("drivingmode", b);

    /// <summary>0 automatic, 1 manual.</summary>
    public static int GetGear() => PlayerPrefs.GetInt("gear", 0);
    public static void SetGear(int b) => PlayerPrefs.SetInt("gear", b);

    /// <summary>Speed unit: 0 km/h, 1 mph.</summary>
    public static int GetSpeed() => PlayerPrefs.GetInt("speed", 0);
    public static void SetSpeed(int b) => PlayerPrefs.SetInt("speed", b);

    /// <summary>1 on, 0 off.</summary>
    public static int GetSpeedLimiter() => PlayerPrefs.GetInt("speedlimiter", 1);
    public static void SetSpeedLimiter(int b) => PlayerPrefs.SetInt("speedlimiter", b);

    public static float GetSensitivity() => PlayerPrefs.GetFloat("sensitivity", 1f);
    public static void SetSensitivity(float b) => PlayerPrefs.SetFloat("sensitivity", b);

    /// <summary>Graphics range: 0 low, 1 medium, 2 high.</summary>
    public static int GetDeviceRange() => PlayerPrefs.GetInt("devicerange", 0);
    public static void SetDeviceRange(int b) => PlayerPrefs.SetInt("devicerange", b);

    /// <summary>1 once the player chose the graphics range; while 0 it follows the device memory.</summary>
    public static int GetDeviceRangeManual() => PlayerPrefs.GetInt("devicerangemanual", 0);
    public static void SetDeviceRangeManual(int b) => PlayerPrefs.SetInt("devicerangemanual", b);

    public static int GetSetDrivingPopup() => PlayerPrefs.GetInt("drivingpopup", 0);
    public static void SetSetDrivingPopup(int b) => PlayerPrefs.SetInt("drivingpopup", b);

    public static int GetFirstTime() => PlayerPrefs.GetInt("firsttime", 0);
    public static void SetFirstTime(int b) => PlayerPrefs.SetInt("firsttime", b);

    // ---- Menu counters ----------------------------------------------------------------------

    public static int GetPlayTimes() => PlayerPrefs.GetInt("playtimes", 0);
    public static void SetPlayTimes(int b) => PlayerPrefs.SetInt("playtimes", b);
    public static void AddPlayTimes(int n) => SetPlayTimes(MathUtil.SaturatingAdd(GetPlayTimes(), n));

    public static int GetGameRated() => PlayerPrefs.GetInt("gamerated", 0);
    public static void SetGameRated(int b) => PlayerPrefs.SetInt("gamerated", b);

    // ---- Follow gifts -----------------------------------------------------------------------

    public static int GetYoutubeSubscribed() => PlayerPrefs.GetInt("youtubesubscribed", 0);
    public static void SetYoutubeSubscribed(int b) => PlayerPrefs.SetInt("youtubesubscribed", b);

    public static int GetTikTokFollowed() => PlayerPrefs.GetInt("tiktokfollow", 0);
    public static void SetTikTokFollowed(int b) => PlayerPrefs.SetInt("tiktokfollow", b);

    /// <summary>Read only: nothing in the game writes it.</summary>
    public static int GetFbLiked() => PlayerPrefs.GetInt("fblike", 0);

    // ---- Social login -----------------------------------------------------------------------

    public static void SetFbLogin(int b) => PlayerPrefs.SetInt("fblogin", b);

    public static string GetFBUserID() => PlayerPrefs.GetString("fbuserid", "");
    public static void SetFBUserID(string b) => PlayerPrefs.SetString("fbuserid", b);

    public static void SetFBName(string b) => PlayerPrefs.SetString("fbname", b);
    public static void SetFBEmail(string b) => PlayerPrefs.SetString("fbemail", b);

    // ---- Multiplayer ------------------------------------------------------------------------

    public static string GetMultiplayerMap() => PlayerPrefs.GetString("mp_map", "0");
    public static void SetMultiplayerMap(string b) => PlayerPrefs.SetString("mp_map", b);

    public static int GetMpJobDestCity() => PlayerPrefs.GetInt("mpjob_dest_city", 0);
    public static void SetMpJobDestCity(int b) => PlayerPrefs.SetInt("mpjob_dest_city", b);

    public static int GetMpJobReward() => PlayerPrefs.GetInt("mpjob_reward", 0);
    public static void SetMpJobReward(int b) => PlayerPrefs.SetInt("mpjob_reward", b);

    public static int GetVehicleMP() => PlayerPrefs.GetInt("vehiclemp", 0);
    public static void SetVehicleMP(int b) => PlayerPrefs.SetInt("vehiclemp", b);

    /// <summary>Stored only (default "Player").</summary>
    public static void SetMPUsername(string b) => PlayerPrefs.SetString("mpusername", b);

    // ---- New game and Continue --------------------------------------------------------------

    /// <summary>
    /// Starts a new career: keeps the steering mode, sensitivity, graphics range and transmission,
    /// erases everything else, gives the starting money, makes slot 0 the driven bus and puts the
    /// player in the chosen city; then asks the loading scene for the gameplay. One batch, so a
    /// crash halfway never leaves a wiped profile without its settings.
    /// </summary>
    public static void ResetForNewGame(int cityId)
    {
        PlayerPrefs.Batch(() =>
        {
            int drivingMode = GetDrivingMode();
            float sensitivity = GetSensitivity();
            int deviceRange = GetDeviceRange();
            int gear = GetGear();
            // The desktop window is the machine's business, not the career's: it survives too.
            var window = new List<(string key, int value)>();
            foreach (var key in DisplaySettings.Keys)
                if (PlayerPrefs.HasKey(key)) window.Add((key, PlayerPrefs.GetInt(key, 0)));

            PlayerPrefs.DeleteAll();

            foreach (var (key, value) in window) PlayerPrefs.SetInt(key, value);

            SetDrivingMode(drivingMode);
            SetSensitivity(sensitivity);
            SetDeviceRange(deviceRange);
            SetGear(gear);

            SetMoney(10000);
            SetVehicleStatus(0, 1);
            SetMap(cityId.ToString(CultureInfo.InvariantCulture));
        });
        loadGame = 1;
    }

    /// <summary>Continue: a profile never saved starts with the starting money; then the gameplay loads.</summary>
    public static void PrepareContinue()
    {
        if (GetSavedOnce() == 0) SetMoney(10000);
        loadGame = 1;
    }

    // ---- Per-slot key names -----------------------------------------------------------------

    private const int FuelPrefix = 0, DamagePrefix = 1, StatusPrefix = 2, PaintPrefix = 3,
        WheelsFPrefix = 4, WheelsRPrefix = 5, NameplatePrefix = 6, CompanyNamePrefix = 7;

    private static readonly string[] SlotPrefixes =
    {
        "fuel_left_", "vehicle_damage", "vehiclestatus", "vehiclepaint",
        "vehiclewheelsf", "vehiclewheelsr", "vehiclenameplate", "companyname",
    };

    // The names of the usual slots are built once: frame code reads per-bus values without allocating.
    private const int CachedSlots = 32;
    private static readonly string[][] SlotKeys = BuildSlotKeys();

    private static string[][] BuildSlotKeys()
    {
        var keys = new string[SlotPrefixes.Length][];
        for (int p = 0; p < keys.Length; p++)
        {
            keys[p] = new string[CachedSlots];
            for (int s = 0; s < CachedSlots; s++)
                keys[p][s] = SlotPrefixes[p] + s.ToString(CultureInfo.InvariantCulture);
        }
        return keys;
    }

    private static string SlotKey(int prefix, int slot) =>
        (uint)slot < CachedSlots
            ? SlotKeys[prefix][slot]
            : SlotPrefixes[prefix] + slot.ToString(CultureInfo.InvariantCulture);
}
