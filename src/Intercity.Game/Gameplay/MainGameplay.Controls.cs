using Intercity.Engine;

namespace Intercity.Game;

/// <summary>Where the drive meets its touch controls and camera rig.</summary>
public partial class MainGameplay
{
    /// <summary>Photo mode: the paused world can still be looked around by the touch cameras.</summary>
    public bool photomode;

    /// <summary>The on-screen steering wheel's component (on <see cref="steering_wheel"/>).</summary>
    public TouchSteeringWheel? touch_wheel;
    public HShifter? hshifter;

    partial void RetargetCameraRig() => main_camera?.UpdateTargets();

    partial void NextCameraView() => main_camera?.NextCamera();

    partial void ResetTouchControls() => InputController.RestartPressed();

    partial void ReleaseMenuPress() => InputController.menuPressed = false;

    partial void WheelShown(bool shown, bool wheelMode)
    {
        if (touch_wheel == null) return;
        touch_wheel.visible = shown;
        if (wheelMode) touch_wheel.swheel_mode = true;
    }

    partial void SetWheelTexture(Texture2D picture)
    {
        if (touch_wheel != null) touch_wheel.wheelTexture = picture;
    }

    partial void ShifterToNeutral() => hshifter?.ReturnToN();

    /// <summary>Mirrors show only from the driver's seat; the engine sounds muffled in the cab.</summary>
    public void OnCameraViewChanged(bool interior)
    {
        vehicle?.SwitchMirrors(interior);
        var sound = vController?.engineSound;
        if (sound != null) sound.intensity = interior ? 0f : 1f;
    }
}
