/*
 * Plays short drives in the button mode and the realistic mode by sending touches and key taps,
 * then reads the result from the controller, the bus, the camera and InputController.
 * TouchButtonTests presses widgets with Hold and lifts with Release, each running one step so that
 * the touch is handled before the next check. Finger numbers keep simultaneous touches apart, so a
 * finger is lifted under the number it went down with. HShifterTests drags the gear knob with and
 * without the clutch.
 */
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Drive;

namespace Intercity.Tests.Controls;

/// <summary>The driving screen's buttons pressed as a finger (or their key) would.</summary>
public class TouchButtonTests
{
    /// <summary>
    /// In mode 1, with no key or pad steering, the controller passes steer on unchanged, so the
    /// values checked below are what the bus steers by.
    /// </summary>
    private static DriveFixture ButtonsDrive() => new(() =>
    {
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
    });

    /// <summary>
    /// The widget is looked up on each call, so the touch lands wherever the layout has put it, and
    /// a hidden widget fails the test by name.
    /// </summary>
    private static void Hold(HeadlessHost host, string widget, int finger)
    {
        var c = host.World.UI.FindVisibleCentre(widget, 0) ?? throw new InvalidOperationException(widget + " is not showing");
        host.TouchDown(finger, c.X, c.Y);
        host.Step();
    }

    private static void Release(HeadlessHost host, string widget, int finger)
    {
        var c = host.World.UI.FindVisibleCentre(widget, 0) ?? throw new InvalidOperationException(widget + " is not showing");
        host.TouchUp(finger, c.X, c.Y);
        host.Step();
    }

    [Fact]
    public void The_gas_pedal_starts_a_stopped_engine_without_moving_the_bus_then_drives()
    {
        using var d = ButtonsDrive();
        d.Run(2f);
        d.Main.StartStopEngine(false);
        d.Run(0.5f);
        Assert.False(d.Main.engine_on);

        Hold(d.Host, "btn_accelerate", 1);
        Assert.True(d.Main.engine_on);
        // The press that starts the engine gives no gas although the finger is still down; the
        // next press gives 1.
        Assert.Equal(0f, d.Main.vController!.gas);
        Assert.True(InputController.gasPressed);
        Release(d.Host, "btn_accelerate", 1);
        Assert.False(InputController.gasPressed);

        d.Run(1.5f);
        Hold(d.Host, "btn_accelerate", 1);
        Assert.Equal(1f, d.Main.vController.gas);
        d.Run(4f);
        Assert.True(d.Main.vController.vehicleSpeed_Km > 3f);
        Release(d.Host, "btn_accelerate", 1);
        Assert.Equal(0f, d.Main.vController.gas);
    }

    /// <summary>
    /// The latest press wins: left gives −1, then right gives 1 while both are down. Lifting right
    /// hands the steering back to left, and it centres once the last finger is up.
    /// </summary>
    [Fact]
    public void A_steer_button_holds_full_lock_and_its_release_centres_even_with_the_other_held()
    {
        using var d = ButtonsDrive();
        d.Run(2f);
        var vc = d.Main.vController!;
        Hold(d.Host, "btn_steer_left", 1);
        d.Run(0.2f);
        Assert.Equal(-1f, vc.steer);
        Hold(d.Host, "btn_steer_right", 2);
        Assert.Equal(1f, vc.steer);
        Release(d.Host, "btn_steer_right", 2);
        Assert.Equal(-1f, vc.steer); // the left finger is still down and holds its side again
        Release(d.Host, "btn_steer_left", 1);
        Assert.Equal(0f, vc.steer);
        Assert.False(InputController.CheckSomethingPressed());
    }

    [Fact]
    public void Keys_press_the_buttons_a_finger_would()
    {
        using var d = ButtonsDrive();
        d.Run(2f);
        var rig = d.Main.main_camera!;
        Assert.Equal(0, rig.curr_cam);
        d.Host.TapKey(KeyCode.C);
        Assert.Equal(1, rig.curr_cam);
        Assert.True(d.Host.Press("btn_camera"));
        Assert.Equal(2, rig.curr_cam);

        int before = d.Bus.headlight_phase;
        d.Host.TapKey(KeyCode.L);
        // The phase has three values and wraps, so from 2 the next is 0.
        Assert.Equal((before + 1) % 3, d.Bus.headlight_phase);
    }

    [Fact]
    public void The_exterior_view_ignores_a_drag_while_a_pedal_is_held()
    {
        using var d = ButtonsDrive();
        d.Run(2f);
        var ext = d.Main.main_camera!.cam_exterior!;
        Hold(d.Host, "btn_brake", 1);
        float x = ext.x;
        d.Host.TouchDown(2, 640, 300);
        d.Host.Step();
        d.Host.TouchMove(2, 700, 300);
        d.Host.Step();
        Assert.Equal(x, ext.x);
        // Finger 2 stays down throughout, so once the pedal is up its move from 700 to 760 turns
        // the view without a fresh touch.
        Release(d.Host, "btn_brake", 1);
        d.Host.TouchMove(2, 760, 300);
        d.Host.Step();
        Assert.NotEqual(x, ext.x);
    }
}

public class HShifterTests
{
    /// <summary>
    /// Gear numbers start at reverse: 0 reverse, 1 neutral, 2 first, so slot gear_1 must request 2.
    /// In this mode the controller hands gear_to_change over every frame, so a refused shift has to
    /// leave it at 1.
    /// </summary>
    [Fact]
    public void Into_a_slot_without_the_clutch_stays_in_neutral_with_it_takes_the_gear()
    {
        using var d = new DriveFixture(() =>
        {
            Level.SetSetDrivingPopup(1);
            Level.SetDrivingMode(3);
        });
        d.Run(2f);
        var vc = d.Main.vController!;
        var host = d.Host;
        var knob = host.World.UI.FindVisibleCentre("hshifter_knob", 0)!.Value;
        var first = host.World.UI.FindVisibleCentre("gear_1", 0)!.Value;

        // The knob is found afresh because an earlier drag may have moved it, then dragged in
        // quarters of the way with a step after each.
        void DragKnobTo(System.Numerics.Vector2 to)
        {
            var from = host.World.UI.FindVisibleCentre("hshifter_knob", 0)!.Value;
            host.TouchDown(3, from.X, from.Y);
            host.Step();
            for (int i = 1; i <= 4; i++)
            {
                var p = System.Numerics.Vector2.Lerp(from, to, i / 4f);
                host.TouchMove(3, p.X, p.Y);
                host.Step();
            }
            host.TouchUp(3, to.X, to.Y);
            host.Step();
        }

        using (var cap = Log.StartCapture())
        {
            DragKnobTo(first);
            Assert.Contains("No clutch, return to N", cap.Lines);
        }
        Assert.Equal(1, vc.gear_to_change);
        Assert.Equal(knob, host.World.UI.FindVisibleCentre("hshifter_knob", 0)!.Value);

        vc.clutch = 1f;
        DragKnobTo(first);
        Assert.Equal(2, vc.gear_to_change);
    }
}
