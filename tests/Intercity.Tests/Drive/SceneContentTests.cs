/*
 * Boots a whole drive through DriveFixture and checks that the references the MainGameplay
 * controller depends on are filled in. Reflection walks the controller's public instance fields by
 * declared type, so a new field of a covered type is checked without any change here. Names of
 * unset fields go into one list, so a single failure shows them all.
 */
using System.Reflection;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>The gameplay scene hands the controller every object it points at.</summary>
public class SceneContentTests
{
    /// <summary>
    /// The type match is exact: a field declared as a subclass of T is left out.
    /// </summary>
    private static IEnumerable<FieldInfo> FieldsOf<T>() =>
        typeof(MainGameplay).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(T));

    [Fact]
    public void Every_panel_widget_and_control_of_the_driving_screen_is_wired()
    {
        using var d = new DriveFixture();
        var missing = new List<string>();
        foreach (var f in FieldsOf<FlyPanel>())
        {
            var p = (FlyPanel?)f.GetValue(d.Main);
            // A panel counts as wired once its main_obj is set and that object carries a
            // UIAnimation.
            if (p == null || p.main_obj == null || p.main_obj.GetComponent<UIAnimation>() == null) missing.Add(f.Name);
        }
        foreach (var t in new[] { typeof(Label), typeof(Sprite), typeof(GameObject), typeof(Widget) })
            foreach (var f in typeof(MainGameplay).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == t))
            {
                // Objects the drive spawns itself, and the multiplayer-only players object, come later.
                if (f.Name is "tempVehicle" or "tempMap" or "current_point_unload" or "mp_players") continue;
                if (f.GetValue(d.Main) == null) missing.Add(f.Name);
            }
        Assert.Empty(missing);
        Assert.Equal(MainGameplay.CityCount, d.Main.cities.Length);
        for (int i = 0; i < d.Main.cities.Length; i++)
        {
            // A city's id must equal its array position, so cities[5] carries id 5.
            Assert.Equal(i, d.Main.cities[i].id);
            Assert.NotNull(d.Main.cities[i].bus_station?.unload_point);
        }
        Assert.NotNull(d.Main.popup?.txt_popup);
        Assert.NotNull(d.Main.pause_menu);
        Assert.NotNull(d.Main.minimap?.gps_truck);
        Assert.NotNull(d.Main.main_camera);
    }

    [Fact]
    public void The_garage_set_is_loaded_beside_the_drive()
    {
        using var d = new DriveFixture();
        d.Host.StepFrames(3);
        Assert.NotNull(SceneManager.GetSceneByName("Showroom"));
        Assert.NotNull(d.Main.SpawnGarage);
        Assert.False(d.Main.GarageCam!.enabled);
    }
}
