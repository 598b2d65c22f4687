using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// Lights a top-row button in the accent colour while what it switches is on (headlights,
/// hazards, indicators, wipers, cruise control, engine), so the row reads at a glance.
/// </summary>
public sealed class ButtonLamp : Component
{
    public enum Shows { Headlights, Hazards, LeftIndicator, RightIndicator, Wipers, Cruise, Engine }

    public MainGameplay? main;
    public Shows shows;
    private Button? button;
    private Color off;
    private static readonly Color On = new(0xF2 / 255f * 0.8f, 0xA2 / 255f * 0.8f, 0x0F / 255f * 0.8f, 0.95f);

    public override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) off = button.color;
    }

    public override void Update()
    {
        var bus = main?.vehicle;
        if (button == null || bus == null) return;
        bool on = shows switch
        {
            Shows.Headlights => bus.headlight_phase > 0,
            Shows.Hazards => bus.hazards,
            Shows.LeftIndicator => bus.leftBlinkers && !bus.hazards,
            Shows.RightIndicator => bus.rightBlinkers && !bus.hazards,
            Shows.Wipers => bus.wipers != null && bus.wipers.wipering > 0,
            Shows.Cruise => bus.cruiseControl,
            _ => main!.engine_on,
        };
        button.color = on ? On : off;
    }
}
