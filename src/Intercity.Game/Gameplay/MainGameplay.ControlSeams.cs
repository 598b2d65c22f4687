using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// What the drive asks of the touch controls and the camera rig. These are filled in where the
/// controls and the rig live (a partial of this class beside them); until then the drive runs
/// without them: no wheel picture, no camera views, no H-shifter.
/// </summary>
public partial class MainGameplay
{
    /// <summary>The camera rig takes the bus's camera points and views (after a bus is spawned).</summary>
    partial void RetargetCameraRig();

    /// <summary>The camera rig's next view: exterior, interior, top.</summary>
    partial void NextCameraView();

    /// <summary>No finger is on any control (the drive's screen just became active).</summary>
    partial void ResetTouchControls();

    /// <summary>The touch controls' menu press is over (the point panels closed).</summary>
    partial void ReleaseMenuPress();

    /// <summary>The on-screen wheel draws or not; with <paramref name="wheelMode"/> it also becomes the steering control.</summary>
    partial void WheelShown(bool shown, bool wheelMode);

    /// <summary>The on-screen wheel wears this picture.</summary>
    partial void SetWheelTexture(Texture2D picture);

    /// <summary>The H-shifter knob goes back to neutral (the engine stalled in real mode).</summary>
    partial void ShifterToNeutral();
}
