using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A panel that grows from nothing to full size (fading in) and shrinks back (fading out).
/// It runs on the real frame time, not the game clock, so it also opens over the paused game.
/// </summary>
public class CustomPanel : Component
{
    public float anim_speed = 3.5f;
    public bool animate_open;
    public bool animate_close;
    /// <summary>The widget on the same object whose alpha fades.</summary>
    public Widget? panel;

    public override void Awake() => panel ??= GetComponent<Widget>();

    public void Initiate()
    {
        transform.localScale = Vector3.Zero;
        if (panel != null) panel.alpha = 0f;
    }

    public void Open()
    {
        gameObject.SetActive(true);
        animate_close = false;
        animate_open = true;
    }

    public void Close()
    {
        animate_open = false;
        animate_close = true;
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (animate_open)
        {
            float w = Math.Clamp(dt * anim_speed, 0f, 1f);
            transform.localScale = Vector3.Lerp(transform.localScale, Vector3.One, w);
            if (panel != null) panel.alpha = MathUtil.Lerp(panel.alpha, 1f, dt * anim_speed);
            if (transform.localScale.X >= 0.99f)
            {
                transform.localScale = Vector3.One;
                if (panel != null) panel.alpha = 1f;
                animate_open = false;
            }
        }
        else if (animate_close)
        {
            float w = Math.Clamp(2f * dt * anim_speed, 0f, 1f);
            transform.localScale = Vector3.Lerp(transform.localScale, Vector3.Zero, w);
            if (panel != null) panel.alpha = MathUtil.Lerp(panel.alpha, 0f, dt * anim_speed);
            if (transform.localScale.X <= 0.2f)
            {
                transform.localScale = Vector3.Zero;
                if (panel != null) panel.alpha = 0f;
                animate_close = false;
            }
        }
    }
}
