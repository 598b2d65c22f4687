/*
 * Checks that Level's static accessors keep each profile value under a fixed key and type, and
 * that the operations built on them (new game, continue, purchase, capped additions) leave the
 * right values behind. The Pairs table drives one theory that compares accessors with the raw
 * store; the other tests spell out their values. Level works on whichever store PlayerPrefs has
 * active on the thread, so a test opens a PrefsScope before touching the profile and disposes it
 * at the end. The run flags such as Level.loadGame are not part of that store and outlive the
 * scope, so tests that rely on them set them first.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Prefs;

namespace Intercity.Tests.Profile;

public class LevelTests
{
    // Every accessor pair with its stored key, type and default: a wrong key or type here would
    // silently lose that part of every existing profile.
    private sealed record Pair(string Key, object Default, object Sample, Func<object>? Get, Action<object>? Set);

    /// <summary>
    /// The sample is the default plus 7, so it differs from the default and a setter that stores
    /// nothing is caught: level has default 1 and sample 8. A null getter or setter stays null,
    /// which tells the theory to skip that half.
    /// </summary>
    private static Pair I(string key, int def, Func<int>? get, Action<int>? set) =>
        new(key, def, def + 7, get == null ? null : () => get(), set == null ? null : v => set((int)v));

    /// <summary>
    /// Adding 2.5 to these defaults gives values a float holds exactly, such as 1.5 for fuel, so
    /// they can be compared without a tolerance.
    /// </summary>
    private static Pair F(string key, float def, Func<float>? get, Action<float>? set) =>
        new(key, def, def + 2.5f, get == null ? null : () => get(), set == null ? null : v => set((float)v));

    /// <summary>
    /// The sample extends the default with accented letters and an emoji that takes two UTF-16
    /// units, so text that is narrowed or cut on the way shows up.
    /// </summary>
    private static Pair S(string key, string def, Func<string>? get, Action<string>? set) =>
        new(key, def, def + "Ünïcode 🚌", get == null ? null : () => get(), set == null ? null : v => set((string)v));

    /// <summary>
    /// ToDictionary throws on a repeated key, so two rows can't claim the same one. Rows with slots
    /// 2, 12 and 40 show that the slot is appended as a plain decimal number, without padding.
    /// Where there is no getter, the default serves only to form the sample and choose the stored
    /// type.
    /// </summary>
    private static readonly Dictionary<string, Pair> Pairs = new Pair[]
    {
        I("money", 0, Level.GetMoney, Level.SetMoney),
        I("xppoints", 0, Level.GetTotalXP, Level.SetTotalXP),
        I("level", 1, Level.GetLevel, Level.SetLevel),
        I("totaljobsdone", 0, Level.GetTotalJobsDone, Level.SetTotalJobsDone),
        F("totaldistance", 0f, Level.GetTotalDistance, Level.SetTotalDistance),
        I("totaltime", 0, Level.GetTotalTime, Level.SetTotalTime),
        I("hireddrivers", 0, Level.GetHiredDrivers, Level.SetHiredDrivers),
        S("companytitle", "", Level.GetCompanyTitle, Level.SetCompanyTitle),
        I("savedonce", 0, Level.GetSavedOnce, Level.SetSavedOnce),
        S("map", "0", Level.GetMap, Level.SetMap),
        F("gametime", 12f, Level.GetGameTime, Level.SetGameTime),
        I("gameweather", 0, Level.GetWeather, Level.SetWeather),
        I("onroute", 0, Level.GetRoute, Level.SetRoute),
        I("job_dest_city", 0, Level.GetJobDestCity, Level.SetJobDestCity),
        I("job_reward", 0, Level.GetJobReward, Level.SetJobReward),
        F("job_distance", 0f, Level.GetJobDistance, Level.SetJobDistance),
        F("passmood", 0f, Level.GetPassMood, Level.SetPassMood),
        I("tutorial", 0, Level.GetTutorial, Level.SetTutorial),
        I("vehicle", 0, Level.GetVehicle, Level.SetVehicle),
        F("fuel_left_2", -1f, () => Level.GetFuel(2), v => Level.SetFuel(2, v)),
        F("fuel_left_12", -1f, () => Level.GetFuel(12), v => Level.SetFuel(12, v)),
        F("fuel_left_40", -1f, () => Level.GetFuel(40), v => Level.SetFuel(40, v)),
        I("vehicle_damage2", 0, () => Level.GetVehicleDamage(2), v => Level.SetVehicleDamage(2, v)),
        I("vehicle_damage12", 0, () => Level.GetVehicleDamage(12), v => Level.SetVehicleDamage(12, v)),
        I("vehiclestatus2", 0, () => Level.GetVehicleStatus(2), v => Level.SetVehicleStatus(2, v)),
        I("vehiclepaint2", 0, () => Level.GetVehiclePaint(2), v => Level.SetVehiclePaint(2, v)),
        I("vehiclewheelsf2", 0, () => Level.GetVehicleWheelsF(2), v => Level.SetVehicleWheelsF(2, v)),
        I("vehiclewheelsr2", 0, () => Level.GetVehicleWheelsR(2), v => Level.SetVehicleWheelsR(2, v)),
        S("vehiclenameplate2", "", () => Level.GetVehicleNameplate(2), v => Level.SetVehicleNameplate(2, v)),
        S("companyname2", "", () => Level.GetCompanyName(2), v => Level.SetCompanyName(2, v)),
        I("drivingmode", 0, Level.GetDrivingMode, Level.SetDrivingMode),
        I("gear", 0, Level.GetGear, Level.SetGear),
        I("speed", 0, Level.GetSpeed, Level.SetSpeed),
        I("speedlimiter", 1, Level.GetSpeedLimiter, Level.SetSpeedLimiter),
        F("sensitivity", 1f, Level.GetSensitivity, Level.SetSensitivity),
        I("devicerange", 0, Level.GetDeviceRange, Level.SetDeviceRange),
        I("devicerangemanual", 0, Level.GetDeviceRangeManual, Level.SetDeviceRangeManual),
        I("drivingpopup", 0, Level.GetSetDrivingPopup, Level.SetSetDrivingPopup),
        I("firsttime", 0, Level.GetFirstTime, Level.SetFirstTime),
        I("playtimes", 0, Level.GetPlayTimes, Level.SetPlayTimes),
        I("gamerated", 0, Level.GetGameRated, Level.SetGameRated),
        I("youtubesubscribed", 0, Level.GetYoutubeSubscribed, Level.SetYoutubeSubscribed),
        I("tiktokfollow", 0, Level.GetTikTokFollowed, Level.SetTikTokFollowed),
        I("fblike", 0, Level.GetFbLiked, null),
        I("fblogin", 0, null, Level.SetFbLogin),
        S("fbuserid", "", Level.GetFBUserID, Level.SetFBUserID),
        S("fbname", "", null, Level.SetFBName),
        S("fbemail", "", null, Level.SetFBEmail),
        S("mp_map", "0", Level.GetMultiplayerMap, Level.SetMultiplayerMap),
        I("mpjob_dest_city", 0, Level.GetMpJobDestCity, Level.SetMpJobDestCity),
        I("mpjob_reward", 0, Level.GetMpJobReward, Level.SetMpJobReward),
        I("vehiclemp", 0, Level.GetVehicleMP, Level.SetVehicleMP),
        S("mpusername", "Player", null, Level.SetMPUsername),
    }.ToDictionary(p => p.Key);

    /// <summary>
    /// The theory receives keys and looks the rows up again, because Pair is private and can't
    /// appear in the signature of a public test method.
    /// </summary>
    public static TheoryData<string> Keys => new(Pairs.Keys);

    /// <summary>
    /// Reads past Level, straight from the store, with the lookup that fits the default's type.
    /// Null means that this typed lookup found nothing; no sample is null, so the comparison then
    /// fails.
    /// </summary>
    private static object? Stored(Pair p) => p.Default switch
    {
        int => PlayerPrefs.Store.TryGetInt(p.Key, out var i) ? i : null,
        float => PlayerPrefs.Store.TryGetFloat(p.Key, out var f) ? f : null,
        _ => PlayerPrefs.Store.TryGetString(p.Key, out var s) ? s : null,
    };

    /// <summary>
    /// Writes the raw key for a row without a setter, so that its getter can still be tested
    /// against a known value.
    /// </summary>
    private static void Store(Pair p, object v)
    {
        switch (v)
        {
            case int i: PlayerPrefs.SetInt(p.Key, i); break;
            case float f: PlayerPrefs.SetFloat(p.Key, f); break;
            default: PlayerPrefs.SetString(p.Key, (string)v); break;
        }
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_accessor_reads_its_default_and_keeps_its_value_under_its_key_and_type(string key)
    {
        var p = Pairs[key];
        using var prefs = new PrefsScope();

        // The default has to be read before anything is written, while the new memory store is
        // still empty.
        if (p.Get != null) Assert.Equal(p.Default, p.Get());
        if (p.Set != null)
        {
            p.Set(p.Sample);
            Assert.Equal(p.Sample, Stored(p));
            // One known key after one set shows that the setter did not also write to another
            // accessor's key. The owned list is added by hand because it has no row in Pairs.
            Assert.Single(PlayerPrefsKeys(prefs.Store, Pairs.Keys.Append("ownedvehicles")));
        }
        else
        {
            Store(p, p.Sample);
        }
        if (p.Get != null) Assert.Equal(p.Sample, p.Get());
    }

    // Which of the known keys a store holds (the store has no listing of its own).
    private static List<string> PlayerPrefsKeys(IPreferenceStore store, IEnumerable<string> known) =>
        known.Where(store.HasKey).ToList();

    [Fact]
    public void A_fresh_profile_reads_the_defaults_of_a_new_player()
    {
        using var prefs = new PrefsScope();
        Assert.Equal(0, Level.GetMoney());
        Assert.Equal(1, Level.GetLevel());
        // A profile without a stored list owns bus 0. That differs from a stored empty list, which
        // reads back as empty.
        Assert.Equal(new[] { 0 }, Level.GetOwnedVehicles());
        Assert.Equal(0, Level.GetVehicle());
        Assert.Equal(-1f, Level.GetFuel(0));
        Assert.Equal("0", Level.GetMap());
        Assert.Equal(12f, Level.GetGameTime());
        Assert.Equal(1, Level.GetSpeedLimiter());
        Assert.Equal(1f, Level.GetSensitivity());
        Assert.Equal(0, Level.GetSavedOnce());
        Assert.Equal(Vector3.Zero, Level.GetVehiclePos());
        Assert.Equal(11, Level.total_vehicles);
    }

    [Fact]
    public void Position_and_rotation_move_as_three_float_keys()
    {
        using var prefs = new PrefsScope();
        Level.SetVehiclePos(new Vector3(-21000.5f, 3.25f, 19999f));
        Level.SetVehicleRot(new Vector3(1f, 271.5f, -3f));

        Assert.Equal(-21000.5f, PlayerPrefs.GetFloat("vehicle_pos_x"));
        Assert.Equal(3.25f, PlayerPrefs.GetFloat("vehicle_pos_y"));
        Assert.Equal(19999f, PlayerPrefs.GetFloat("vehicle_pos_z"));
        Assert.Equal(271.5f, PlayerPrefs.GetFloat("vehicle_rot_y"));
        // Changing one component through its raw key and then reading the whole vector shows that
        // the getter takes z from that key, not from a remembered vector.
        PlayerPrefs.SetFloat("vehicle_rot_z", 9f);
        Assert.Equal(new Vector3(-21000.5f, 3.25f, 19999f), Level.GetVehiclePos());
        Assert.Equal(new Vector3(1f, 271.5f, 9f), Level.GetVehicleRot());
    }

    [Fact]
    public void The_owned_list_is_stored_as_base64_of_a_tag_byte_and_little_endian_ints()
    {
        using var prefs = new PrefsScope();
        // One tag byte and four bytes for each int make nine bytes here, which Base64 turns into
        // twelve characters without padding.
        Level.SetOwnedVehicles(new[] { 0, 3 });
        var nineBytes = new byte[] { 0x01, 0x00, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00 };
        Assert.Equal(Convert.ToBase64String(nineBytes), PlayerPrefs.GetString("ownedvehicles"));
        Assert.Equal("AQAAAAADAAAA", PlayerPrefs.GetString("ownedvehicles"));
        Assert.Equal(new[] { 0, 3 }, Level.GetOwnedVehicles());

        // Byte order does not follow the machine; padding is the standard one.
        Level.SetOwnedVehicles(new[] { -2, 0x01020304 });
        // -2 is stored as FE FF FF FF and 0x01020304 as 04 03 02 01, lowest byte first. Both the
        // sign and the order would show a change of format that small positive numbers could hide.
        Assert.Equal(Convert.ToBase64String(new byte[] { 1, 0xFE, 0xFF, 0xFF, 0xFF, 4, 3, 2, 1 }), PlayerPrefs.GetString("ownedvehicles"));
        Level.SetOwnedVehicles(new[] { 10 });
        Assert.Equal("AQoAAAA=", PlayerPrefs.GetString("ownedvehicles"));
        Assert.Equal(new[] { 10 }, Level.GetOwnedVehicles());
        // An empty list still writes its tag byte, so the key exists and the read gives no buses
        // instead of the default bus 0.
        Level.SetOwnedVehicles(Array.Empty<int>());
        Assert.Equal("AQ==", PlayerPrefs.GetString("ownedvehicles"));
        Assert.Empty(Level.GetOwnedVehicles());
    }

    [Fact]
    public void A_bought_bus_takes_the_next_slot_and_the_read_list_is_the_callers_own()
    {
        using var prefs = new PrefsScope();
        var fresh = Level.GetOwnedVehicles();
        // Writing into the returned array must not reach the next read; a getter that handed out a
        // shared default or cached array would fail here.
        fresh[0] = 9;
        Assert.Equal(new[] { 0 }, Level.GetOwnedVehicles());

        Level.SetOwnedVehicles(new[] { 0, 3 });
        Level.AddPurchasedVehicle(7);
        var owned = Level.GetOwnedVehicles();
        Assert.Equal(new[] { 0, 3, 7 }, owned);
        // A bus's slot is its index in the owned list, and the per-slot keys are built from it:
        // the third bus has slot 2, so its paint is under vehiclepaint2. Reordering the list would
        // attach these values to other buses.
        int slot = owned.Length - 1;
        Assert.Equal(2, slot);
        Level.SetVehiclePaint(slot, 4);
        Assert.Equal(4, PlayerPrefs.GetInt("vehiclepaint2"));

        // The second scope becomes the active store while the first is still open. The two are
        // disposed in reverse order, which puts the first store back before it is closed itself.
        using var prefs2 = new PrefsScope();
        Level.AddPurchasedVehicle(5);
        Assert.Equal(new[] { 0, 5 }, Level.GetOwnedVehicles());
    }

    /// <summary>
    /// The first message belongs to values that can't be read as an array block at all, the second
    /// to blocks whose tag names another element type. Six bytes fail because the five after the
    /// tag are not a whole number of ints. The float block has the same five-byte length as a list
    /// of one int, so only its tag gives it away.
    /// </summary>
    public static TheoryData<string, string> CorruptLists => new()
    {
        { "six-byte block", "Corrupt preference file for ownedvehicles" },
        { "empty text", "Corrupt preference file for ownedvehicles" },
        { "not Base64", "Corrupt preference file for ownedvehicles" },
        { "stored as an int", "Corrupt preference file for ownedvehicles" },
        { "float tag", "ownedvehicles is not a Int32 array" },
        { "string tag, no elements", "ownedvehicles is not a Int32 array" },
    };

    [Theory]
    [MemberData(nameof(CorruptLists))]
    public void A_corrupt_owned_list_logs_once_reads_empty_and_the_next_purchase_starts_afresh(string damage, string message)
    {
        using var prefs = new PrefsScope();
        switch (damage)
        {
            case "six-byte block": PlayerPrefs.SetString("ownedvehicles", Convert.ToBase64String(new byte[] { 1, 0, 0, 0, 0, 3 })); break;
            case "empty text": PlayerPrefs.SetString("ownedvehicles", ""); break;
            case "not Base64": PlayerPrefs.SetString("ownedvehicles", "bus 0 and 3"); break;
            case "stored as an int": PlayerPrefs.SetInt("ownedvehicles", 3); break;
            case "float tag": PlayerPrefs.SetString("ownedvehicles", Convert.ToBase64String(new byte[] { 0, 0, 0, 0x80, 0x3F })); break;
            case "string tag, no elements": PlayerPrefs.SetString("ownedvehicles", Convert.ToBase64String(new byte[] { 3 })); break;
        }

        // The capture covers a single read, so the comparison demands exactly one line, and
        // whatever the purchase below may log is not counted.
        using (var log = Log.StartCapture())
        {
            Assert.Empty(Level.GetOwnedVehicles());
            Assert.Equal(new[] { message }, log.Lines);
        }

        // After damage the purchase builds on an empty list and gives 6 alone, whereas on a fresh
        // profile it follows the default bus 0.
        Level.AddPurchasedVehicle(6);
        Assert.Equal(new[] { 6 }, Level.GetOwnedVehicles());
    }

    [Theory]
    [InlineData(PrefsScope.Memory)]
    [InlineData(PrefsScope.Sqlite)]
    public void A_new_game_keeps_the_four_settings_and_erases_the_rest(string kind)
    {
        using var prefs = new PrefsScope(kind);
        // The flag is not cleared by opening a scope, so it is zeroed here to make sure that the 1
        // seen later comes from the reset.
        Level.loadGame = 0;
        // Each value set below differs from what a new game should leave, or from the accessor's
        // default, so a key that is wrongly kept or wrongly erased can be told apart.
        Level.SetDrivingMode(2);
        Level.SetSensitivity(1.75f);
        Level.SetDeviceRange(1);
        Level.SetGear(1);
        Level.SetSpeed(1);
        Level.SetSpeedLimiter(0);
        Level.SetMoney(123);
        Level.SetSavedOnce(1);
        Level.SetFirstTime(1);
        Level.SetDeviceRangeManual(1);
        Level.SetPlayTimes(8);
        Level.SetVehicle(1);
        Level.SetVehicleStatus(1, 1);
        Level.AddPurchasedVehicle(3);
        PlayerPrefs.SetString("lang", "German");
        PlayerPrefs.SetInt("screenshot", 4);

        Level.ResetForNewGame(7);
        // Checked apart from the stored values, since this flag lives in memory and reopening the
        // store has no bearing on it.
        Assert.Equal(1, Level.loadGame);
        // For SQLite the checks below now read what reached the disk; the memory store is left as
        // it is.
        prefs.Reopen();

        Assert.Equal(2, Level.GetDrivingMode());
        Assert.Equal(1.75f, Level.GetSensitivity());
        Assert.Equal(1, Level.GetDeviceRange());
        Assert.Equal(1, Level.GetGear());
        Assert.Equal(0, Level.GetSpeed());
        Assert.Equal(1, Level.GetSpeedLimiter());
        // The starting money and the status of bus 0 differ from the defaults of an erased key (0
        // for both), so the reset has to write them after erasing.
        Assert.Equal(10000, Level.GetMoney());
        Assert.Equal(1, Level.GetVehicleStatus(0));
        Assert.Equal(0, Level.GetVehicleStatus(1));
        Assert.Equal("7", Level.GetMap());
        Assert.Equal(0, Level.GetSavedOnce());
        Assert.Equal(0, Level.GetFirstTime());
        Assert.Equal(0, Level.GetDeviceRangeManual());
        Assert.Equal(0, Level.GetPlayTimes());
        Assert.Equal(0, Level.GetVehicle());
        Assert.Equal(new[] { 0 }, Level.GetOwnedVehicles());
        // These two keys were written directly through PlayerPrefs, which shows that the erasing
        // is not limited to values with an accessor in Level.
        Assert.False(PlayerPrefs.HasKey("lang"));
        Assert.False(PlayerPrefs.HasKey("screenshot"));
    }

    /// <summary>
    /// Both rows start with 250. An unsaved profile has it replaced by 10000, not raised to 10250,
    /// and a saved one keeps it.
    /// </summary>
    [Theory]
    [InlineData(0, 10000)]
    [InlineData(1, 250)]
    public void Continue_gives_the_starting_money_only_to_a_profile_never_saved(int savedOnce, int money)
    {
        using var prefs = new PrefsScope();
        Level.loadGame = 0;
        Level.SetSavedOnce(savedOnce);
        Level.SetMoney(250);

        Level.PrepareContinue();

        Assert.Equal(money, Level.GetMoney());
        Assert.Equal(1, Level.loadGame);
    }

    [Theory]
    [InlineData(PrefsScope.Memory)]
    [InlineData(PrefsScope.Sqlite)]
    public void Frame_code_reads_the_profile_without_allocating(string kind)
    {
        using var prefs = new PrefsScope(kind);
        Level.SetFuel(3, 50f);
        Level.SetMap("12");
        float sum = 0;
        void Read()
        {
            // The mask runs through slots 0 to 15 over and over, none of which has a damage value
            // stored, so the default path is measured too. Joining the key text anew on each call
            // would allocate and fail the test.
            for (int i = 0; i < 1000; i++)
                sum += Level.GetFuel(3) + Level.GetVehicleDamage(i & 15) + Level.GetSpeed() + Level.GetMap().Length + Level.GetVehiclePos().X;
        }
        // A first run outside the measurement takes the one-time costs, such as compiling the
        // methods and filling any caches.
        Read();
        Assert.Equal(0, SteadyAllocation.Measure(Read));
        // Uses the result and shows that real values were read: each pass adds 50 for the fuel and
        // 2 for the length of "12", the rest being zero.
        Assert.True(sum > 0);
    }

    [Fact]
    public void The_run_flags_start_at_zero_on_every_thread()
    {
        // All three flags are made non-zero on this thread first, otherwise zeros on the other
        // thread would prove nothing.
        Level.loadGame = 1;
        Level.multiplayer = 2;
        Level.host = 1;
        try
        {
            // Starts at -1 so that a thread that never assigned its result could not pass for one
            // that read zeros. Join has to come before the comparison for the same reason.
            int[] seen = { -1, -1, -1 };
            var t = new Thread(() => seen = new[] { Level.loadGame, Level.multiplayer, Level.host });
            t.Start();
            t.Join();
            Assert.Equal(new[] { 0, 0, 0 }, seen);
        }
        finally
        {
            // The test thread may go on to run other tests, and the flags would still be set
            // there.
            Level.loadGame = Level.multiplayer = Level.host = 0;
        }
    }

    /// <summary>
    /// The first sum would be 2,147,484,500, which is 853 above the largest int and would wrap to a
    /// negative number if added plainly; the second passes the lower end in the same way. The third
    /// row shows that a value at the limit can come down again, and the last that the floor is
    /// int.MinValue and not zero.
    /// </summary>
    [Theory]
    [InlineData(2_147_480_000, 4_500, int.MaxValue)]
    [InlineData(-2_147_480_000, -10_000, int.MinValue)]
    [InlineData(int.MaxValue, -50, int.MaxValue - 50)]
    [InlineData(100, -500, -400)]
    public void Money_and_counters_stop_at_the_ends_of_their_range(int start, int add, int expected)
    {
        using var prefs = new PrefsScope();
        Level.SetMoney(start);
        Level.SetTotalXP(start);
        Level.SetTotalTime(start);
        Level.SetTotalJobsDone(start);
        Level.SetPlayTimes(start);
        Level.AddMoney(add);
        Level.AddTotalXP(add);
        Level.AddTotalTime(add);
        Level.AddTotalJobsDone(add);
        Level.AddPlayTimes(add);
        // The five values are compared as one array in the order they were set, so the position of
        // a mismatch tells which counter failed to stop.
        Assert.Equal(new[] { expected, expected, expected, expected, expected },
            new[] { Level.GetMoney(), Level.GetTotalXP(), Level.GetTotalTime(), Level.GetTotalJobsDone(), Level.GetPlayTimes() });
    }
}
