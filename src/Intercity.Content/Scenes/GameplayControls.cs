using Intercity.Engine;
using Intercity.Game;
using Intercity.Content.UI;

namespace Intercity.Content.Scenes;

/// <summary>
/// Where the drive's controls meet the scene: the button roles of the driving screen and the
/// camera rig on the main camera. The scene builder calls these once everything exists.
/// </summary>
public static class GameplayControls
{
    /// <summary>The camera rig on the main camera: exterior orbit, driver's seat and top view.</summary>
    public static void AttachCameraRig(MainGameplay main, GameObject cameraObject, Camera cam)
    {
        cameraObject.AddComponent<CamTouchExt>(c =>
        {
            c.main = main;
            c.solidMask = (1 << World.PieceGeometry.LayerBuildings) | (1 << World.PieceGeometry.LayerStreetObjects);
        });
        cameraObject.AddComponent<CamTouchInt>(c => c.main = main);
        cameraObject.AddComponent<CamFixed>();
        main.main_camera = cameraObject.AddComponent<CameraController>(c =>
        {
            c.cam = cam;
            c.main = main;
        });
    }

    /// <summary>Keys that press the driving buttons as a finger would (shown on the buttons).</summary>
    private static readonly (string role, KeyCode key)[] shortcuts =
    {
        ("start_engine", KeyCode.I), ("camera", KeyCode.C), ("pause", KeyCode.P), ("lights_switch", KeyCode.L),
        ("blink_left", KeyCode.Comma), ("blink_right", KeyCode.Period), ("hazards", KeyCode.X), ("horn", KeyCode.H),
        ("wipers", KeyCode.V), ("cruisecontrol", KeyCode.T), ("gear_drive", KeyCode.F), ("gear_reverse", KeyCode.R),
        ("gear_up", KeyCode.LeftShift), ("gear_down", KeyCode.LeftControl), ("clutch", KeyCode.Space),
        ("minimap_zoom", KeyCode.M),
    };

    /// <summary>
    /// Gives every button of the driving screen and the pause menu its role (one input flag each),
    /// the driving buttons their keys, and wires the on-screen wheel and the H-shifter.
    /// </summary>
    public static void Attach(MainGameplay main, GameplayHud.Hud hud)
    {
        RoleWiring.Attach<InputController>(hud, c => c.main = main);
        foreach (var list in hud.buttons.Values)
            foreach (var b in list) b.GetComponent<InputController>()?.HideIfIdle();
        RoleWiring.Shortcuts(hud, shortcuts);

        var wheelSprite = hud.steeringWheel as Sprite;
        main.touch_wheel = hud.steeringWheel.gameObject.AddComponent<TouchSteeringWheel>(w =>
        {
            w.main = main;
            w.visible = false;
            w.image = wheelSprite;
        });
        // The wheel is grabbed through its own touch reading, not as a button.
        hud.steeringWheel.hitArea = false;

        var slots = hud.hshifterSlots;
        main.hshifter = hud.hshifterKnob.gameObject.AddComponent<HShifter>(h =>
        {
            h.main = main;
            h.container_collider = hud.hshifterArea;
            h.gear_1 = slots.GetValueOrDefault("gear_1");
            h.gear_2 = slots.GetValueOrDefault("gear_2");
            h.gear_3 = slots.GetValueOrDefault("gear_3");
            h.gear_4 = slots.GetValueOrDefault("gear_4");
            h.gear_5 = slots.GetValueOrDefault("gear_5");
            h.gear_r = slots.GetValueOrDefault("gear_r");
            h.gear_n = slots.GetValueOrDefault("gear_n");
            h.pointer = hud.hshifterKnob;
        });
    }
}
