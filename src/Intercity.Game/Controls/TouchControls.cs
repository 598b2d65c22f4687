using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The on-screen steering wheel: grabbed by a finger that lands on its square, turned by circling
/// around its centre, self-centring when let go. Its angle becomes the controller's steer request.
/// </summary>
public sealed class TouchSteeringWheel : Component
{
    public MainGameplay? main;
    public bool visible = true;
    public float maximumAngle = 500f;
    public float wheelSize = 256f;
    public Vector2 deltaPivot;
    public float wheelFreeSpeed = 200f;
    public Texture2D? wheelTexture;
    public float wheelAngle;
    public bool wheelBeingHeld;
    /// <summary>Screen square of the wheel, top-left origin (reference pixels).</summary>
    public UIRect wheelPosition;
    /// <summary>Centre of the wheel, bottom-left origin (touch coordinates).</summary>
    public Vector2 wheelCenter;
    public float wheelTempAngle;
    public int touchId = -1;
    public bool swheel_mode;
    /// <summary>The picture drawn for the wheel; turned by the angle each frame.</summary>
    public Sprite? image;

    public override void Start()
    {
        swheel_mode = Level.GetDrivingMode() == 2;
        wheelSize = MathF.Floor(UISystem.ReferenceWidth * 285f / 1280f);
        wheelPosition = new UIRect(10, UISystem.ReferenceHeight - 10 - wheelSize, wheelSize, wheelSize);
        wheelCenter = new Vector2(10 + wheelSize / 2f, 10 + wheelSize / 2f);
        wheelAngle = 0;
        if (image != null) image.SetRect(wheelPosition.x, wheelPosition.y, wheelSize, wheelSize);
    }

    public float GetAngle() => wheelAngle;

    /// <summary>Angle in degrees (0..180) between straight up and the line from the centre to the point.</summary>
    private float AngleOf(Vector2 p) => MathUtil.Angle(Vector3.UnitY, new Vector3(p.X - wheelCenter.X, p.Y - wheelCenter.Y, 0));

    public override void Update()
    {
        if (image != null)
        {
            image.visible = visible;
            image.rotation = -wheelAngle;
            if (wheelTexture != null) image.texture = wheelTexture;
        }
        if (!swheel_mode) return;

        if (wheelBeingHeld)
        {
            InputController.sWheelPressed = true;
            if (GameWorld.Current.Input.TryGetFinger(touchId, out var t))
            {
                bool ending = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
                float a = AngleOf(t.position);
                if (Vector2.Distance(t.position, wheelCenter) > 20f)
                {
                    float change = a - wheelTempAngle;
                    if (t.position.X > wheelCenter.X) wheelAngle -= change;
                    else wheelAngle += change;
                }
                wheelAngle = Math.Clamp(wheelAngle, -maximumAngle, maximumAngle);
                wheelTempAngle = a;
                if (ending) { wheelBeingHeld = false; touchId = -1; }
            }
            else { wheelBeingHeld = false; touchId = -1; }
        }
        else
        {
            InputController.sWheelPressed = false;
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.phase != TouchPhase.Began) continue;
                var screen = new Vector2(t.position.X, UISystem.ReferenceHeight - t.position.Y);
                if (!wheelPosition.Contains(screen)) continue;
                wheelBeingHeld = true;
                wheelTempAngle = AngleOf(t.position);
                touchId = t.fingerId;
                break;
            }
            if (!wheelBeingHeld && MathF.Abs(wheelAngle) > 1e-6f)
            {
                float step = wheelFreeSpeed * Time.deltaTime;
                if (step > MathF.Abs(wheelAngle))
                {
                    wheelAngle = 0;
                    return;
                }
                wheelAngle -= MathF.Sign(wheelAngle) * step;
            }
        }

        var vc = main?.vController;
        if (vc == null) return;
        float speed = vc.vehicleSpeed;
        float scale = speed < 25f ? 1f : speed < 50f ? 0.9f : speed < 80f ? 0.8f : 0.7f;
        vc.steer = -wheelAngle / maximumAngle * scale;
    }
}

/// <summary>
/// The H-shifter knob: dragged into a slot with the clutch down it picks that gear; without the
/// clutch, or out of every slot, it falls back to neutral.
/// </summary>
public sealed class HShifter : DraggableItem
{
    public MainGameplay? main;
    public Widget? container_collider;
    public Widget? gear_1, gear_2, gear_3, gear_4, gear_5, gear_r, gear_n;
    /// <summary>The knob's reference point; tested against the slot areas.</summary>
    public Widget? pointer;

    private VehicleController? Controller => main?.vController;

    protected override void OnDragEnded()
    {
        Log.Info("drag end");
        var vc = Controller;
        if (vc == null) return;
        if (vc.clutch <= 0f)
        {
            Log.Info("No clutch, return to N");
            SnapTo(gear_n);
            vc.gear_to_change = 1;
            return;
        }
        var p = pointer != null ? pointer.screenCenter : Knob.screenCenter;
        (Widget? slot, int gear, string name)[] slots =
        {
            (gear_1, 2, "Gear 1"), (gear_2, 3, "Gear 2"), (gear_3, 4, "Gear 3"),
            (gear_4, 5, "Gear 4"), (gear_5, 6, "Gear 5"), (gear_r, 0, "Gear R"),
        };
        foreach (var (slot, gear, name) in slots)
        {
            if (slot == null || !slot.screenRect.Contains(p)) continue;
            Log.Info(name);
            SnapTo(slot);
            vc.gear_to_change = gear;
            return;
        }
        Log.Info("Gear N");
        SnapTo(gear_n);
        vc.gear_to_change = 1;
    }

    private Widget Knob => GetComponent<Widget>()!;

    public override void Update()
    {
        if (container_collider == null) return;
        var p = pointer != null ? pointer.screenCenter : Knob.screenCenter;
        if (isDragging && !container_collider.screenRect.Contains(p))
        {
            StopDragging();
            SnapTo(gear_n);
            var vc = Controller;
            if (vc != null) vc.gear_to_change = 1;
        }
    }

    /// <summary>Back to neutral when the engine stalls.</summary>
    public void ReturnToN()
    {
        SnapTo(gear_n);
        var vc = Controller;
        if (vc == null) return;
        vc.clutch = 1f;
        vc.gear_to_change = 1;
        vc.drivetrain?.SetGear(1);
        vc.clutch = 0f;
    }

    private void SnapTo(Widget? slot)
    {
        if (slot == null) return;
        // Centre the knob on the slot; the knob moves by its local offset, whose y points up.
        var delta = slot.screenCenter - Knob.screenCenter;
        transform.localPosition += new Vector3(delta.X, -delta.Y, 0);
    }
}

/// <summary>The options slider for steering sensitivity (stored 0.5 … 1.5).</summary>
public sealed class SliderSensitivity : Component, IPressHandler, IDragHandler
{
    public Slider? slider;

    public override void Awake() => slider ??= GetComponent<Slider>();

    public void OnPress(bool isDown) => Store();

    public void OnDrag(Vector2 delta) => Store();

    private void Store()
    {
        if (slider == null) return;
        float v = slider.value + 0.5f;
        Level.SetSensitivity(v);
        Log.Info("Sensitivity: " + v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>One panel's buttons in gamepad focus order.</summary>
public sealed class GamepadButtons : Component
{
    public List<GameObject> buttons = new();

    /// <summary>With a pad connected, focuses button i of the list.</summary>
    public void SetActiveBtn(int i)
    {
        if (!MainGameplay.controller_connected || i < 0 || i >= buttons.Count) return;
        world.UI.hoveredObject = buttons[i];
    }
}
