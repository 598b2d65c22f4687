/*
 * Checks when a drive's played time and clock reach the profile: on SaveGame, on quitting, after a
 * failed write and in a shared drive. RunUntilTime counts from the start of the current drive, and
 * the half seconds in its targets keep whole-second totals clear of a boundary.
 */
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

public class SavingTests
{
    [Fact]
    public void Played_time_reaches_the_lifetime_total_once_however_often_the_drive_is_saved()
    {
        using var d = new DriveFixture(() => Level.SetTotalTime(1000));
        d.RunUntilTime(5.5f);
        int played = d.Main.total_played_seconds;
        Assert.Equal(5, played);

        d.Main.SaveGame();
        d.Main.SaveGame();
        // Two saves in a row add the 5 seconds once, so a save books only what earlier ones have
        // not.
        Assert.Equal(1000 + played, Level.GetTotalTime());

        d.RunUntilTime(8.5f);
        d.Main.SaveGame();
        Assert.Equal(1008, Level.GetTotalTime());

        // A new drive counts from nothing and adds on top of what the profile holds.
        d.QuitAndRestart();
        Assert.Equal(1008, Level.GetTotalTime());
        d.RunUntilTime(3.5f);
        d.Main.SaveGame();
        Assert.Equal(1011, Level.GetTotalTime());
    }

    [Fact]
    public void A_save_that_failed_to_reach_the_profile_is_counted_by_the_next_one()
    {
        var store = new FlakyStore();
        using var d = new DriveFixture(store: store);
        d.RunUntilTime(4.5f);
        store.failBatches = true;
        d.Main.SaveGame();
        Assert.Equal(0, Level.GetTotalTime());
        Assert.Equal(0, Level.GetSavedOnce());

        store.failBatches = false;
        d.RunUntilTime(6.5f);
        d.Main.SaveGame();
        // All 6 seconds arrive: the 4 from the failed save were not marked as booked, nor are they
        // counted twice.
        Assert.Equal(6, Level.GetTotalTime());
    }

    [Fact]
    public void Quitting_the_program_saves_the_drive()
    {
        using var d = new DriveFixture(() => Level.SetGameTime(15f));
        d.RunUntilTime(2.5f);
        Assert.Equal(0, Level.GetSavedOnce());
        d.Host.World.NotifyApplicationQuit();
        Assert.Equal(1, Level.GetSavedOnce());
        Assert.Equal(2, Level.GetTotalTime());
        Assert.InRange(Level.GetGameTime(), 15f, 15.1f);
    }

    [Fact]
    public void Nothing_is_saved_in_a_shared_drive()
    {
        using var d = new DriveFixture(() => Level.multiplayer = 2);
        // The multiplayer value is static and outlives the fixture, so it has to be put back even
        // when an assertion fails.
        try
        {
            d.RunUntilTime(2.5f);
            d.Main.SaveGame();
            Assert.False(PlayerPrefs.HasKey("savedonce"));
            Assert.False(PlayerPrefs.HasKey("totaltime"));
        }
        finally { Level.multiplayer = 0; }
    }
}
