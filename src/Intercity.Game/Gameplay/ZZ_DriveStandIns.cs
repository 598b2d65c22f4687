// TEMPORARY: stand-ins for the touch controls still landing; deleted when they are on main.
using Intercity.Engine;

namespace Intercity.Game
{
    public class TouchSteeringWheel : Component
    {
        public bool visible = true;
        public bool swheel_mode;
        public Texture2D? wheelTexture;
    }

    public class HShifter : Component
    {
        public void ReturnToN() { }
    }

    public class InputController : Component
    {
        public static bool menuPressed;
        public static void RestartPressed() => menuPressed = false;
    }
}

namespace Intercity.Game
{
    /// <summary>TEMPORARY: the camera rig's calls the drive makes, until the rig's views land.</summary>
    public static class CameraRigStandIn
    {
        public static void UpdateTargets(this CameraController c) { }
        public static void NextCamera(this CameraController c) => c.curr_cam = (c.curr_cam + 1) % 3;
    }
}
