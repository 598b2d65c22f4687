using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// Paying at the points: refuelling, the repair and the passengers' rest, the emergency refuel
/// when the tank ran dry, and the police check. The waits are timed by the frame loop.
/// </summary>
public partial class MainGameplay
{
    public AudioSource? fuel_refill_audio, repair_audio;

    public const int EmergencyRefuelPrice = 2500;

    /// <summary>The fuel offer was accepted: pay and fill the tank, or say the money is short.</summary>
    public void Refill()
    {
        var bus = vehicle;
        if (Level.GetMoney() < refill_cost)
        {
            NotEnoughMoney();
            return;
        }
        fuel_refill_audio?.Play();
        Level.AddMoney(-refill_cost);
        last_update_timer = Time.time;
        refilling = true;
        Panel_Fuel_1?.Hide(true);
        Panel_Fuel_Wait?.Show(true);
        if (bus != null) FillTank(bus);
        RefreshPauseStatistics();
    }

    /// <summary>The repair offer was accepted: pay and repair, or say the money is short.</summary>
    public void Repair()
    {
        if (Level.GetMoney() < repair_cost)
        {
            NotEnoughMoney();
            return;
        }
        repair_audio?.Play();
        Level.AddMoney(-repair_cost);
        last_update_timer = Time.time;
        repairing = true;
        Panel_Service_1?.Hide(true);
        Panel_Service_Wait?.Show(true);
        vehicle?.Repair();
        RefreshPauseStatistics();
    }

    /// <summary>The rest offer was accepted; the rest itself is free.</summary>
    public void PassengersBreak()
    {
        last_update_timer = Time.time;
        breaking = true;
        sky_updated = false;
        Panel_Break_1?.Hide(true);
        Panel_Break_Wait?.Show(true);
    }

    /// <summary>The tank ran dry: 2,500 € fills it wherever the bus stands.</summary>
    public void RefillEmergency()
    {
        if (Level.GetMoney() < EmergencyRefuelPrice)
        {
            // A dry tank and too little money would strand the career for good: no job can be
            // driven to earn it. The road service fills up on credit instead.
            if (Panel_RoadService != null && vehicle != null && !(vehicle.current_fuel_left > 0f))
            {
                Panel_OutOfFuel?.Hide(false);
                Panel_RoadService.Show(true);
            }
            else Panel_GetMoney?.Show(true);
            return;
        }
        ServeEmergencyRefuel();
    }

    /// <summary>The road service's offer taken: the emergency refuel, paid into debt.</summary>
    public void RefillOnCredit()
    {
        Panel_RoadService?.Hide(false);
        if (vehicle != null && vehicle.current_fuel_left > 0f) return;
        ServeEmergencyRefuel();
    }

    private void ServeEmergencyRefuel()
    {
        Level.AddMoney(-EmergencyRefuelPrice);
        if (vehicle != null) FillTank(vehicle);
        if (!engine_on) StartStopEngine(true);
        Panel_OutOfFuel?.Hide(false);
        RefreshPauseStatistics();
    }

    /// <summary>The officer waves the bus down: it stands still for the seven seconds of the check.</summary>
    public void PointPolice()
    {
        var vc = vController;
        if (vc != null)
        {
            vc.brakeValue = 1f;
            vc.handbrakeValue = 1f;
            vc.gas = 0f;
        }
        vehicle?.CruiseControl(false);
        HideMainPanels(false);
        ShowWheel(false);
        Panel_Police_0?.Show(true);
        last_update_police = Time.time;
        police_checking = true;
    }

    private void NotEnoughMoney()
    {
        HidePoints();
        Panel_GetMoney?.Show(true);
    }

    private static void FillTank(Vehicle bus)
    {
        bus.current_fuel_left = bus.fuel_tank_capacity;
        bus.fuel_percent = 1f;
    }
}
