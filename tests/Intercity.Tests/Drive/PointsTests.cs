/*
 * Checks the stops and controls along the road by calling the bus's OnTriggerEnter with a collider
 * found by tag or component, so no test has to steer there. A step or a short run lets the drive
 * react, then Host.Press works the panel button by name and the test reads money, tank, damage and
 * panels. Money lives in the static Level and is set by the fixture's setup callback. Prices are
 * taken at the press, while the wait panels run on for several seconds of drive time.
 */
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>Fuel, repair and rest points, the emergency refuel, speed cameras and the police check.</summary>
public class PointsTests
{
    /// <summary>
    /// Returns the setup callback instead of running it, so the fixture can apply the values before
    /// the drive starts.
    /// </summary>
    private static Action Profile(int money, string map = "0") => () =>
    {
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
        Level.SetMoney(money);
        Level.SetMap(map);
    };

    /// <summary>
    /// Looks only in the current piece, inactive children included, and throws if nothing there has
    /// the tag.
    /// </summary>
    private static Collider VolumeTagged(DriveFixture d, string tag)
        => d.Main.tempMap!.GetComponentsInChildren<Collider>(true).First(c => c.gameObject.tag == tag);

    /// <summary>Drives into the point with the engine running, then switches the engine off there.</summary>
    private static void StopInPoint(DriveFixture d, string tag, float? fuelLeft = null)
    {
        // The engine has to be running on arrival, which the check below confirms, because the
        // offer appears only when it is switched off inside the point.
        d.Run(1f);
        Assert.True(d.Main.engine_on);
        // The bus enters first and stops second, with a step between, so the drive sees both
        // changes in order.
        d.Bus.OnTriggerEnter(VolumeTagged(d, tag));
        d.Host.Step();
        d.Main.StartStopEngine(false);
        // With the engine off the tank stands still.
        if (fuelLeft is float f) d.Bus.current_fuel_left = f;
        d.Host.Step();
    }

    [Fact]
    public void A_fuel_point_prompts_with_the_engine_running_and_offers_the_missing_litres_once_it_is_off()
    {
        using var d = new DriveFixture(Profile(5000));
        d.Run(1f);
        // A fixed capacity makes the sums below independent of the bus: 1400 less 400 is 1000
        // litres, which at 1.70 each cost 1,700.
        d.Bus.fuel_tank_capacity = 1400f;
        d.Bus.OnTriggerEnter(VolumeTagged(d, "point_gas"));
        d.Host.Step();
        Assert.True(d.Main.Panel_Fuel_0!.active);
        Assert.False(d.Main.Panel_Fuel_1!.active);

        d.Main.StartStopEngine(false);
        // Set after the engine is off, otherwise it would burn some of the 400 litres and the
        // offer would not be a round figure.
        d.Bus.current_fuel_left = 400f;
        d.Run(0.6f);
        Assert.False(d.Main.Panel_Fuel_0.active);
        Assert.True(d.Main.Panel_Fuel_1.active);
        Assert.Equal("1,700 €", d.Main.val_refill_cost!.text);
        Assert.Equal("1000 L", d.Main.fuel_needed!.text);

        Assert.True(d.Host.Press("btn_refill"));
        // Money and fuel change at the press: 5000 less 1700 leaves 3300, and the tank is full
        // before the wait has run.
        Assert.Equal(3300, Level.GetMoney());
        Assert.Equal(1400f, d.Bus.current_fuel_left);
        Assert.True(d.Main.Panel_Fuel_Wait!.active);
        d.Run(4.5f);
        Assert.True(d.Main.Panel_Fuel_Wait.active);
        // The wait is still up after 4.5 s and gone after 5.8 s in all, which places its end
        // between the two.
        d.Run(1.3f);
        Assert.False(d.Main.Panel_Fuel_Wait.active);
        Assert.True(d.Main.Panel_Dashboard!.active);
    }

    [Fact]
    public void Fuel_the_money_cannot_cover_is_refused_with_the_money_panel_and_nothing_changes()
    {
        using var d = new DriveFixture(Profile(1699));
        d.Run(1f);
        // Leaving 1000 litres to fill whatever the tank holds makes the price 1,700, one more than
        // the profile has.
        StopInPoint(d, "point_gas", d.Bus.fuel_tank_capacity - 1000f);
        Assert.True(d.Host.Press("btn_refill"));
        d.Run(0.6f);
        Assert.True(d.Main.Panel_GetMoney!.active);
        Assert.False(d.Main.Panel_Fuel_1!.active);
        Assert.False(d.Main.refilling);
        Assert.Equal(1699, Level.GetMoney());
        Assert.Equal(d.Bus.fuel_tank_capacity - 1000f, d.Bus.current_fuel_left);
        // OK closes the refusal and gives the driving screen back: the player can drive off.
        Assert.True(d.Host.Press("btn_close_info_panel"));
        d.Run(0.6f);
        Assert.False(d.Main.Panel_GetMoney.active);
        Assert.True(d.Main.Panel_Dashboard!.active);
    }

    [Theory]
    [InlineData(37, 925)]
    [InlineData(0, 0)]
    public void A_repair_costs_25_a_damage_point_and_runs_its_wait_even_when_free(int damage, int price)
    {
        using var d = new DriveFixture(Profile(1000));
        d.Run(1f);
        // Set before stopping so that the price on the panel is worked out from it: 37 points at
        // 25 make 925.
        d.Bus.damage = damage;
        StopInPoint(d, "point_service");
        Assert.Equal(MainGameplay.FormatMoney(price), d.Main.val_repair_cost!.text);
        Assert.True(d.Host.Press("btn_repair"));
        Assert.Equal(1000 - price, Level.GetMoney());
        // The damage is cleared at the press, not when the wait ends. The case with no damage
        // still has to show and finish the wait.
        Assert.Equal(0, d.Bus.damage);
        Assert.True(d.Main.Panel_Service_Wait!.active);
        d.Run(5.8f);
        Assert.False(d.Main.Panel_Service_Wait.active);
    }

    [Fact]
    public void A_rest_is_free_puts_the_mood_back_to_full_and_moves_the_clock_half_an_hour_past_midnight()
    {
        using var d = new DriveFixture(Profile(100));
        d.Run(1f);
        d.Bus.passengers_onboard = 40;
        d.Main.mood_level = 0.3f;
        StopInPoint(d, "point_sleep");
        Assert.True(d.Main.Panel_Break_1!.active);
        // Set just before the press so the clock has no time to drift: 23.8 plus half an hour is
        // 24.3, which must wrap to 0.3.
        d.SetHour(23.8f);
        Assert.True(d.Host.Press("btn_sleep"));
        d.Run(3.2f);
        Assert.Equal(1f, d.Main.mood_level);
        // The upper end leaves room for the clock's own running during the 3.2 s.
        Assert.InRange(d.Main.sky_script!.hour, 0.3f, 0.35f);
        Assert.Equal(100, Level.GetMoney());
        d.Run(2.6f);
        Assert.False(d.Main.Panel_Break_Wait!.active);
    }

    [Theory]
    [InlineData(2499, false)]
    [InlineData(2500, true)]
    public void The_emergency_refuel_costs_2500_anywhere_and_starts_the_engine(int money, bool served)
    {
        using var d = new DriveFixture(Profile(money));
        d.Run(1f);
        d.Main.StartStopEngine(false);
        d.Bus.current_fuel_left = 0f;
        // The panel is opened by hand, and no fuel point is entered, so the refuel is shown to
        // work wherever the bus stands.
        d.Main.Panel_OutOfFuel!.Show(false);
        d.Host.Step();
        Assert.True(d.Host.Press("btn_refill_emergecy"));
        // 2500 is exactly enough and leaves 0; at 2499 nothing is taken.
        Assert.Equal(served ? 0 : money, Level.GetMoney());
        // A running engine burns a litre a second from the full tank.
        Assert.InRange(d.Bus.current_fuel_left, served ? d.Bus.fuel_tank_capacity - 1f : 0f, served ? d.Bus.fuel_tank_capacity : 0f);
        Assert.Equal(served, d.Main.engine_on);
        // Short of the price with a dry tank, the road service offers the refuel on credit instead.
        Assert.Equal(!served, d.Main.Panel_RoadService!.active);
        Assert.False(d.Main.Panel_OutOfFuel.active);
    }

    [Fact]
    public void A_dry_tank_with_no_money_is_never_the_end_the_road_service_fills_up_on_credit()
    {
        using var d = new DriveFixture(Profile(300));
        d.Run(1f);
        d.Main.StartStopEngine(false);
        d.Bus.current_fuel_left = 0f;
        d.Main.Panel_OutOfFuel!.Show(false);
        d.Host.Step();
        // Closed without refuelling: the engine key brings the offer back rather than leaving a dead bus.
        d.Main.Panel_OutOfFuel.Hide(false);
        d.Host.Step();
        // Starting with a dry tank must fail and open the panel again, or the player would have no
        // way on.
        d.Main.StartStopEngine(true);
        Assert.False(d.Main.engine_on);
        Assert.True(d.Main.Panel_OutOfFuel.active);
        d.Host.Step();
        Assert.True(d.Host.Press("btn_refill_emergecy"));
        // The refused press costs nothing; it only brings up the road service.
        Assert.Equal(300, Level.GetMoney());
        Assert.True(d.Main.Panel_RoadService!.active);
        d.Host.Step();
        Assert.True(d.Host.Press("btn_refill_credit"));
        // Credit is simply a negative balance: 300 less 2500 is -2200.
        Assert.Equal(300 - 2500, Level.GetMoney());
        Assert.True(d.Main.engine_on);
        Assert.InRange(d.Bus.current_fuel_left, d.Bus.fuel_tank_capacity - 1f, d.Bus.fuel_tank_capacity);
        Assert.False(d.Main.Panel_RoadService.active);
    }

    /// <summary>
    /// The limit plus 3 itself is still free and 3.5 over is fined. Going from 200 to -300 shows
    /// that the fine is not capped at the money available.
    /// </summary>
    [Theory]
    [InlineData(3f, 200, 200)]
    [InlineData(3.5f, 200, -300)]
    public void A_speed_camera_fines_500_above_its_limit_plus_3_even_into_debt(float over, int money, int after)
    {
        using var d = new DriveFixture(Profile(money, "ams_bru"));
        d.Run(1f);
        var radar = d.Main.tempMap!.GetComponentsInChildren<Radar>(true).First();
        // Written just before the trigger with no step between, so the drive cannot replace the
        // speed with its own measurement.
        d.Main.vController!.vehicleSpeed = radar.speed_limit + over;
        d.Bus.OnTriggerEnter(radar.gameObject.GetComponent<Collider>()!);
        Assert.Equal(after, Level.GetMoney());
        Assert.Equal(after != money, d.Main.radar_msg_on);
        if (after != money)
        {
            // The fine is booked at once but the message comes later, and radar_msg_on must be
            // clear again by then.
            d.Run(3.5f);
            Assert.Equal("SPEED CAMERA!\n-500 €", d.Main.popup!.ShowingText);
            Assert.False(d.Main.radar_msg_on);
        }
    }

    [Fact]
    public void A_police_check_holds_the_bus_while_the_officer_walks_over_and_lets_it_go_after_7_s()
    {
        using var d = new DriveFixture(Profile(100, "ams_bru"));
        d.Run(1f);
        var trigger = VolumeTagged(d, "police_trigger");
        var officer = trigger.gameObject.GetComponent<Point>()!.police!;
        d.Main.tempVehicle!.transform.position = trigger.transform.position;
        d.Bus.OnTriggerEnter(trigger);
        Assert.True(d.Main.police_checking);
        // Full brake, full handbrake and no gas, set within the trigger call itself, before any
        // step.
        Assert.Equal((1f, 1f, 0f), (d.Main.vController!.brakeValue, d.Main.vController.handbrakeValue, d.Main.vController.gas));
        Assert.True(d.Main.Panel_Police_0!.active);
        Assert.Equal("Take 001", officer.anim);
        d.Run(6.5f);
        Assert.True(d.Main.police_checking);
        Assert.Equal("checking", officer.anim);
        // 6.5 s still holds the bus and 7.2 s has let it go, which brackets the 7 seconds.
        d.Run(0.7f);
        Assert.False(d.Main.police_checking);
        // The panel needs a little longer than the check itself to go away.
        d.Run(0.6f);
        Assert.False(d.Main.Panel_Police_0.active);
        Assert.Equal((0f, 0f), (d.Main.vController.brakeValue, d.Main.vController.handbrakeValue));
        Assert.False(officer.gameObject.activeSelfFlag);
        Assert.Equal(100, Level.GetMoney());

        // The same check point does not stop the bus again.
        d.Bus.OnTriggerEnter(trigger);
        Assert.False(d.Main.police_checking);
    }
}
