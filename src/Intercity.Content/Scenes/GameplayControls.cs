using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.Scenes;

/// <summary>
/// Where the drive's controls meet the scene: the button roles of the driving screen and the
/// camera rig on the main camera. The scene builder calls these once everything exists.
/// </summary>
public static class GameplayControls
{
    /// <summary>
    /// The camera rig of the drive on the main camera. Until the rig's views exist the camera
    /// stays where the scene put it.
    /// </summary>
    public static void AttachCameraRig(MainGameplay main, GameObject cameraObject, Camera cam)
    {
        main.main_camera = cameraObject.AddComponent<CameraController>(c =>
        {
            c.cam = cam;
            c.main = main;
        });
    }

    /// <summary>
    /// The driving screen's buttons, by role (the input flag each one carries): "accelerate",
    /// "brake", "clutch", "steer_left", "steer_right", "start_engine", "camera", "pause",
    /// "gear_drive", "gear_reverse", "gear_up", "gear_down", "blink_left", "blink_right",
    /// "lights_switch", "wipers", "horn", "hazards", "cruisecontrol", "minimap_zoom",
    /// "hide_dashboard", "show_dashboard", "cancel_job", "multiplayer_chat", the panels' roles
    /// ("close_info_panel", "refill", "repair", "sleep", "show_jobs", "take_job",
    /// "take_brokenbus", "refill_emergecy", "options_tilt", "options_buttons", "options_wheels",
    /// "options_realmode", "photomode", "take_screenshot") and the pause menu's ("resume", "map",
    /// "change_truck", "upgrade_truck", "save_game", "main_menu"). The steering wheel square and
    /// the H-shifter gate with its slots and knob are in <paramref name="hud"/> too.
    /// </summary>
    public static void Attach(MainGameplay main, GameplayHud.Hud hud)
    {
        // The touch controls put their components here: one input flag on each button, the
        // wheel component on the wheel square, the H-shifter on its gate.
    }
}
