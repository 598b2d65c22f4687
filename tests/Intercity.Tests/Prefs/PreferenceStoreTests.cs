/*
 * Tests the PlayerPrefs calls against a memory store and an SQLite store, which must behave alike.
 * A PrefsScope sets up the store for the test, and most theories call Reopen between writing and
 * reading, so that what they check has outlived the reopening. They cover value types, unusual
 * strings, refused floats, deletes and batches. The last three tests look at which store is
 * active, as that depends on the current thread and on the current GameWorld.
 */
using Intercity.Engine;

namespace Intercity.Tests.Prefs;

public class PreferenceStoreTests
{
    /// <summary>
    /// Theories fed from here run once per kind, so a rule that holds in just one store shows up as
    /// a failure of the other.
    /// </summary>
    public static TheoryData<string> Stores => new() { PrefsScope.Memory, PrefsScope.Sqlite };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_keep_their_type_and_a_read_with_another_type_gives_the_default(string kind)
    {
        using var prefs = new PrefsScope(kind);
        PlayerPrefs.SetInt("i", int.MinValue);
        PlayerPrefs.SetInt("j", int.MaxValue);
        PlayerPrefs.SetFloat("f", 0.1f);
        PlayerPrefs.SetFloat("tiny", float.Epsilon);
        PlayerPrefs.SetFloat("huge", -float.MaxValue);
        // Text that looks like a number must stay text: GetInt on this key gives the caller's
        // default, not 12.
        PlayerPrefs.SetString("s", "12");
        PlayerPrefs.SetInt("changes", 5);
        PlayerPrefs.SetString("changes", "now text");
        prefs.Reopen();

        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("i"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("j"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("f"));
        Assert.Equal(float.Epsilon, PlayerPrefs.GetFloat("tiny"));
        Assert.Equal(-float.MaxValue, PlayerPrefs.GetFloat("huge"));
        Assert.Equal("12", PlayerPrefs.GetString("s"));

        // A number is not converted between types either, so an int read as a float or a string
        // yields the default.
        Assert.Equal(-7f, PlayerPrefs.GetFloat("i", -7f));
        Assert.Equal("none", PlayerPrefs.GetString("i", "none"));
        Assert.Equal(-7, PlayerPrefs.GetInt("f", -7));
        Assert.Equal(-7, PlayerPrefs.GetInt("s", -7));
        Assert.Equal(-7f, PlayerPrefs.GetFloat("s", -7f));

        // One entry per key: the last write decides its type.
        Assert.Equal(-7, PlayerPrefs.GetInt("changes", -7));
        Assert.Equal("now text", PlayerPrefs.GetString("changes"));

        Assert.True(PlayerPrefs.HasKey("s"));
        Assert.False(PlayerPrefs.HasKey("missing"));
        Assert.Equal(3, PlayerPrefs.GetInt("missing", 3));
        // With no default passed, a missing string reads as empty, not null.
        Assert.Equal("", PlayerPrefs.GetString("missing"));
    }

    private static readonly string Huge = string.Concat(Enumerable.Repeat("Zürich → Köln 🚌\0", 250_000)); // about 4.5 MB

    // Built here rather than passed as theory data: the runner's argument serialisation would
    // itself mangle lone surrogates and drag megabytes into test names.
    private static readonly Dictionary<string, (string key, string written, string read, bool warns)> OddStringCases = new()
    {
        ["empty"] = ("s", "", "", false),
        ["only U+0000"] = ("s", "\0", "\0", false),
        ["U+0000 inside and at the end"] = ("s", "a\0b\0", "a\0b\0", false),
        ["emoji and flags"] = ("s", "🚌🇮🇹👍🏽", "🚌🇮🇹👍🏽", false),
        ["accents, euro, right-to-left"] = ("s", "Ärger € ß ñ שלום", "Ärger € ß ñ שלום", false),
        ["odd key"] = ("ключ\0🚌 key", "v", "v", false),
        ["megabytes"] = ("s", Huge, Huge, false),
        ["lone high surrogate"] = ("s", "a\uD800b", "a\uFFFDb", true),
        ["lone low surrogate at the end"] = ("s", "x\uDC00", "x\uFFFD", true),
        ["lone surrogate in the key"] = ("k\uD800", "v", "v", false),
    };

    /// <summary>
    /// Pairs both store kinds with the name of each case; the test then looks the strings up by
    /// that name. A new dictionary entry is therefore run against both stores without further
    /// changes.
    /// </summary>
    public static TheoryData<string, string> OddStrings()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { PrefsScope.Memory, PrefsScope.Sqlite })
            foreach (var name in OddStringCases.Keys)
                data.Add(kind, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(OddStrings))]
    public void Odd_and_huge_strings_round_trip(string kind, string name)
    {
        var (key, written, read, warns) = OddStringCases[name];
        using var prefs = new PrefsScope(kind);
        using var log = Log.StartCapture();
        Assert.True(PlayerPrefs.SetString(key, written));
        prefs.Reopen();

        // The fallback differs from the expected values, so a lost entry can't be mistaken for a
        // stored empty string.
        var back = PlayerPrefs.GetString(key, "default");
        // Compared by hand so that a failure reports lengths and does not print megabytes of text.
        Assert.True(read == back, $"{name}: read {back.Length} chars, expected {read.Length}");
        // A lone surrogate in a value is replaced by U+FFFD and logged once over the whole round
        // trip. One in the key logs nothing, and the value is still found under that same key.
        Assert.Equal(warns ? 1 : 0, log.Lines.Count);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Non_finite_floats_are_refused_and_the_old_value_stays(string kind)
    {
        using var prefs = new PrefsScope(kind);
        PlayerPrefs.SetFloat("fuel_left_0", 42.5f);
        using var log = Log.StartCapture();

        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
            Assert.False(PlayerPrefs.SetFloat("fuel_left_0", bad));
        Assert.False(PlayerPrefs.SetFloat("new", float.NaN));
        prefs.Reopen();

        Assert.Equal(42.5f, PlayerPrefs.GetFloat("fuel_left_0"));
        Assert.False(PlayerPrefs.HasKey("new"));
        // Three refused writes to the existing key and one to the new key give four lines. A
        // refusal returns false and does not throw.
        Assert.Equal(4, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Contains("not a finite number", l));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Deletes_reach_the_store(string kind)
    {
        using var prefs = new PrefsScope(kind);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetFloat("b", 2f);
        PlayerPrefs.SetString("c", "3");
        PlayerPrefs.DeleteKey("b");
        // Deleting a key that does not exist must pass quietly and leave the others alone.
        PlayerPrefs.DeleteKey("never there");
        prefs.Reopen();
        Assert.True(PlayerPrefs.HasKey("a"));
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.True(PlayerPrefs.HasKey("c"));

        PlayerPrefs.DeleteAll();
        prefs.Reopen();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.False(PlayerPrefs.HasKey("c"));

        // A store that has been emptied must still accept and keep new values.
        PlayerPrefs.SetInt("a", 9);
        prefs.Reopen();
        Assert.Equal(9, PlayerPrefs.GetInt("a"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_batch_is_stored_whole_or_not_at_all(string kind)
    {
        using var prefs = new PrefsScope(kind);
        PlayerPrefs.SetInt("money", 100);

        // The exception undoes the whole batch and still reaches the caller. The money write, the
        // DeleteAll and the inner batch are all taken back: an inner batch that finished belongs
        // to the outer one and is not stored by itself.
        Assert.Throws<InvalidOperationException>(() => PlayerPrefs.Batch(() =>
        {
            PlayerPrefs.SetInt("money", 200);
            PlayerPrefs.DeleteAll();
            PlayerPrefs.Batch(() => PlayerPrefs.SetString("map", "3"));
            throw new InvalidOperationException("save interrupted");
        }));
        // Checked before and after Reopen, because the values being served and the values stored
        // must both have returned to the old state.
        Assert.Equal(100, PlayerPrefs.GetInt("money"));
        Assert.False(PlayerPrefs.HasKey("map"));
        prefs.Reopen();
        Assert.Equal(100, PlayerPrefs.GetInt("money"));
        Assert.False(PlayerPrefs.HasKey("map"));

        Assert.True(PlayerPrefs.Batch(() =>
        {
            PlayerPrefs.SetInt("money", 300);
            PlayerPrefs.Batch(() => PlayerPrefs.SetString("map", "4"));
        }));
        prefs.Reopen();
        Assert.Equal(300, PlayerPrefs.GetInt("money"));
        Assert.Equal("4", PlayerPrefs.GetString("map"));
    }

    [Fact]
    public void Each_thread_has_its_own_active_store()
    {
        using var prefs = new PrefsScope();
        PlayerPrefs.SetInt("money", 1);

        IPreferenceStore? other = null;
        int otherMoney = -1;
        var t = new Thread(() =>
        {
            // A new thread starts without the test's store, so it reads the default 0, and its own
            // write of 2 must not reach the test's thread. The store is captured in here because
            // the property answers for the calling thread.
            otherMoney = PlayerPrefs.GetInt("money", 0);
            PlayerPrefs.SetInt("money", 2);
            other = PlayerPrefs.Store;
        });
        t.Start();
        // Waiting for the thread to end makes its results safe to read below.
        t.Join();

        Assert.Equal(0, otherMoney);
        Assert.IsType<MemoryPreferenceStore>(other);
        Assert.NotSame(prefs.Store, other);
        Assert.Equal(1, PlayerPrefs.GetInt("money"));
    }

    [Fact]
    public void A_world_starts_with_the_store_of_the_world_current_when_made_and_hands_it_back_when_gone()
    {
        using var prefs = new PrefsScope();
        PlayerPrefs.SetInt("money", 7);
        var before = GameWorld.Current;
        using (var host = new HeadlessHost())
        {
            // The host's world becomes current when made and takes over the store that was active
            // at that moment.
            Assert.Same(prefs.Store, PlayerPrefs.Store);
            var own = new MemoryPreferenceStore();
            PlayerPrefs.Use(own);
            PlayerPrefs.SetInt("money", 8);
            // The store chosen with Use belongs to the host's world, so going back to the earlier
            // world brings 7 back, not 8. The host's world is made current again before it is
            // disposed, so the checks after the block test the handing back.
            before.MakeCurrent();
            Assert.Equal(7, PlayerPrefs.GetInt("money"));
            host.World.MakeCurrent();
        }
        Assert.Same(before, GameWorld.Current);
        Assert.Equal(7, PlayerPrefs.GetInt("money"));
    }

    [Fact]
    public void A_store_nobody_chose_stays_with_its_world()
    {
        // On a thread of its own: a store an earlier test on this thread chose and left with its
        // world would rightly be taken up by the first world here, and the second after it.
        bool seen = true;
        var run = new Thread(() =>
        {
            // No store is picked with Use here, so the first world writes to its default one.
            // Unlike a chosen store, that one must not carry over to the second world, even though
            // the first is current when the second is made.
            using var first = new HeadlessHost();
            PlayerPrefs.SetInt("devicerangemanual", 1);
            using var second = new HeadlessHost();
            seen = PlayerPrefs.HasKey("devicerangemanual");
        });
        run.Start();
        run.Join();
        Assert.False(seen);
    }
}
