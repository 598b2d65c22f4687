using Intercity.Engine;

namespace Intercity.Game;

/// <summary>A free-standing warning lamp: dark for 0.65 s, lit for 0.5 s, over and over.</summary>
public class BlinkLight : Component
{
    public List<GameObject> halos = new();
    public float last_update;

    public override void LateUpdate()
    {
        float since = Time.time - last_update;
        bool lit = since > 0.65f;
        for (int i = 0; i < halos.Count; i++) halos[i]?.SetActive(lit);
        if (since > 1.15f) last_update = Time.time;
    }
}

/// <summary>A rotating beacon: its "reflektor" child turns 450° a second about its own vertical axis.</summary>
public class BeaconLight : Component
{
    public float angle;
    private Transform? reflektor;

    public override void Awake()
    {
        reflektor = transform.FindDeep("reflektor");
        angle = 0f;
    }

    public override void LateUpdate()
    {
        angle = MathUtil.Wrap360(angle + 450f * Time.deltaTime);
        if (reflektor != null) reflektor.localRotation = MathUtil.FromEuler(0f, angle, 0f);
    }
}
