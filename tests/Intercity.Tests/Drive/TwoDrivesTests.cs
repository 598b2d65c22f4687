/*
 * Runs two games side by side on one thread and checks that neither sees the other's state. Static
 * members such as Level, PlayerPrefs, MainGameplay.paused and DisplaySettings.Apply act on the
 * current world, so MakeCurrent must be called before they are used for a given game.
 */
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

public class TwoDrivesTests
{
    [Fact]
    public void Two_drives_on_one_thread_keep_their_own_profile_flags_and_roads()
    {
        using var a = new DriveFixture(() => Level.SetMoney(500));
        using var b = new DriveFixture(() => Level.SetMoney(9000));
        // The steps alternate with no MakeCurrent between them, so Step itself has to run against
        // its own world.
        for (int i = 0; i < 90; i++)
        {
            a.Host.Step();
            b.Host.Step();
        }

        a.Host.World.MakeCurrent();
        a.Main.SaveGame();
        MainGameplay.paused = true;
        InputController.gasPressed = true;
        Level.loadGame = 1;
        Assert.Equal(500, Level.GetMoney());

        b.Host.World.MakeCurrent();
        Assert.Equal(9000, Level.GetMoney());
        Assert.False(PlayerPrefs.HasKey("savedonce"));
        Assert.False(MainGameplay.paused);
        Assert.False(InputController.gasPressed);
        Assert.Equal(0, Level.loadGame);
        b.Main.SaveGame();

        // The stores are read directly here, so the result does not depend on which world is
        // current.
        Assert.Equal(1, a.Store.TryGetInt("savedonce", out var s) ? s : 0);
        Assert.True(b.Store.HasKey("savedonce"));
        Assert.False(a.Store.TryGetInt("money", out var m) && m == 9000);
        Assert.NotSame(a.Main.minimap!.roads, b.Main.minimap!.roads);
    }

    [Fact]
    public void A_window_change_in_one_game_never_reaches_the_window_of_another()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.World.Prefs = new MemoryPreferenceStore();
        b.World.Prefs = new MemoryPreferenceStore();
        var applied = new List<bool>();
        a.World.MakeCurrent();
        DisplaySettings.Apply = (full, _, _) => applied.Add(full);

        b.World.MakeCurrent();
        // The handler was set while the other world was current, so this one has none.
        Assert.Null(DisplaySettings.Apply);
        DisplaySettings.ToggleFullScreen();
        Assert.Empty(applied);

        a.World.MakeCurrent();
        DisplaySettings.ToggleFullScreen();
        Assert.Equal(new[] { true }, applied);
    }
}
