/*
 * Checks the static lookup and formatting helpers of MainGameplay with fixed inputs and outputs.
 * They are called directly, without a host or a scene; only the vehicle slots read stored state,
 * which the test first puts in a memory store.
 */
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Gameplay;

public class LookupTests
{
    /// <summary>
    /// Ids that match nothing, such as 23 and -1, give empty strings; road and highway ids have a
    /// resource but no city name.
    /// </summary>
    [Theory]
    [InlineData("0", "Cities/Amsterdam", "Amsterdam")]
    [InlineData("7", "Cities/ClujNapoca", "Cluj-Napoca")]
    [InlineData("21", "Cities/Stokholm", "Stockholm")]
    [InlineData("22", "Cities/London", "London")]
    [InlineData("road_b", "Roads/road_b", "")]
    [InlineData("7a", "Highways/highway_7a", "")]
    [InlineData("23", "", "")]
    [InlineData("-1", "", "")]
    public void Map_ids_name_their_resource_and_city(string id, string resource, string display)
    {
        Assert.Equal(resource, MainGameplay.GetMapName(id));
        Assert.Equal(display, MainGameplay.ShortMapName(id));
    }

    /// <summary>
    /// Minutes are cut, not rounded, and padded to two digits: 23.99 is 59.4 minutes past and shows
    /// 59.
    /// </summary>
    [Theory]
    [InlineData(9.5f, "9:30")]
    [InlineData(14.25f, "14:15")]
    [InlineData(7.1f, "7:06")]
    [InlineData(23.99f, "23:59")]
    [InlineData(0f, "0:00")]
    public void Clock_label(float hour, string label) => Assert.Equal(label, MainGameplay.ClockLabel(hour));

    [Theory]
    [InlineData(90, "D03232")]
    [InlineData(89, "D07632")]
    [InlineData(50, "D08A32")]
    [InlineData(25, "D0BE32")]
    [InlineData(10, "C7D032")]
    [InlineData(9, "65D032")]
    public void Damage_icon_colour(int damage, string hex) => Assert.Equal(hex, MainGameplay.DamageColorHex(damage));

    [Fact]
    public void Hex_colours_gear_labels_money_and_slots()
    {
        Assert.Equal(Color.FromBytes(0xD0, 0x76, 0x32), MainGameplay.HexToColor("D07632"));
        Assert.Equal(1f, MainGameplay.HexToColor("65D032").a);
        // Gears count from reverse, so from index 2 on the label is the index less one.
        Assert.Equal(new[] { "R", "N", "1", "5" }, new[] { 0, 1, 2, 6 }.Select(MainGameplay.GearLabel));
        Assert.Equal("12,500 €", MainGameplay.FormatMoney(12500));
        Assert.Equal("0 €", MainGameplay.FormatMoney(0));
        Assert.Equal("-50 €", MainGameplay.FormatMoney(-50));

        PlayerPrefs.Use(new MemoryPreferenceStore());
        Level.SetOwnedVehicles(new[] { 4, 2, 7 });
        Assert.Equal(7, MainGameplay.GetVehID(2));
        // Slot 5 lies past the three stored vehicles and gives 0.
        Assert.Equal(0, MainGameplay.GetVehID(5));
    }
}
