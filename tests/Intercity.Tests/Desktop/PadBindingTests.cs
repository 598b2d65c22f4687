/*
 * Pins the default gamepad bindings to raylib's button and axis numbers. Each test fills plain
 * arrays the way a pad would, indexed by the raylib enums, and asks GamepadBindings for a named
 * control. Changing a default binding, or the index order of either array, breaks these tests.
 */
using Intercity.Engine;
using Raylib_cs;

namespace Intercity.Tests.Desktop;

/// <summary>
/// The desktop writes raylib's pad indices straight into the binding table's raw state, so the
/// table's defaults must name the controls a player expects on a standard pad.
/// </summary>
public class PadBindingTests
{
    [Theory]
    [InlineData("Pause", GamepadButton.MiddleRight)]        // Start
    [InlineData("GearForward", GamepadButton.RightTrigger1)] // RB
    [InlineData("GearReverse", GamepadButton.LeftTrigger1)]  // LB
    [InlineData("Camera", GamepadButton.RightFaceUp)]        // Y
    [InlineData("LightsSwitch", GamepadButton.RightFaceLeft)] // X
    [InlineData("Submit", GamepadButton.RightFaceDown)]      // A
    [InlineData("Cancel", GamepadButton.RightFaceRight)]     // B
    [InlineData("Wipers", GamepadButton.MiddleLeft)]         // Back
    [InlineData("Horn", GamepadButton.LeftThumb)]
    [InlineData("CruiseControl", GamepadButton.RightThumb)]
    public void Every_named_button_is_on_the_expected_pad_button(string name, GamepadButton button)
    {
        var b = GamepadBindings.Default();
        var buttons = new bool[20];
        var axes = new float[8];
        // Axes 4 and 5 are raylib's left and right triggers, which rest at -1 and not 0. Left at 0
        // they would look half pulled.
        axes[4] = axes[5] = -1f;
        // Reading false first shows that the button set below is what turns the control on.
        Assert.False(b.ReadButton(name, buttons, axes));
        buttons[(int)button] = true;
        Assert.True(b.ReadButton(name, buttons, axes), name);
    }

    [Theory]
    [InlineData("Throttle", GamepadAxis.RightTrigger, 1f, 1f)]
    [InlineData("Throttle", GamepadAxis.RightTrigger, -1f, 0f)] // at rest
    [InlineData("Brake", GamepadAxis.LeftTrigger, 1f, 1f)]
    [InlineData("Horizontal", GamepadAxis.LeftX, 1f, 1f)]
    [InlineData("Horizontal", GamepadAxis.LeftX, -0.5f, -0.5f)]
    [InlineData("Vertical", GamepadAxis.LeftY, -1f, 1f)]   // stick pushed away reads up
    [InlineData("CameraX", GamepadAxis.RightX, 0.75f, 0.75f)]
    public void Named_axes_read_the_stick_or_trigger_a_player_expects(string name, GamepadAxis axis, float raw, float expected)
    {
        var b = GamepadBindings.Default();
        var axes = new float[8];
        axes[4] = axes[5] = -1f;
        // This comes after the resting values, so a trigger case overrides its own -1 while the
        // other trigger stays at rest.
        axes[(int)axis] = raw;
        // Triggers are rescaled so that raw -1 reads 0 and raw 1 reads 1, while sticks keep their
        // range. Vertical changes sign: raw -1 reads 1.
        Assert.Equal(expected, b.ReadAxis(name, axes, new bool[20]), 3);
    }

    [Fact]
    public void The_d_pad_works_the_indicators_and_hazards()
    {
        var b = GamepadBindings.Default();
        var axes = new float[8];
        var buttons = new bool[20];
        buttons[(int)GamepadButton.LeftFaceRight] = true;
        Assert.Equal(1f, b.ReadAxis("Blinker", axes, buttons));
        // Right is released before left is pressed, so that the two directions do not act on the
        // axis together.
        buttons[(int)GamepadButton.LeftFaceRight] = false;
        buttons[(int)GamepadButton.LeftFaceLeft] = true;
        Assert.Equal(-1f, b.ReadAxis("Blinker", axes, buttons));
        // Left is still held here, and the hazards axis must read 1 regardless.
        buttons[(int)GamepadButton.LeftFaceUp] = true;
        Assert.Equal(1f, b.ReadAxis("EngineHazards", axes, buttons));
    }
}
