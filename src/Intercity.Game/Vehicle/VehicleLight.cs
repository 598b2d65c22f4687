using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// One lamp of a vehicle: swaps between its lit and unlit material and shows its glow objects
/// while lit. A cabin lamp only changes its colour; a glow-only lamp never swaps material.
/// </summary>
public class VehicleLight : Component
{
    public Material? matOn, matOff;
    /// <summary>The lamp's mesh has two material slots (two renderers on its object); both swap.</summary>
    public bool doubleMat;
    public bool has_flares;
    public bool halo;
    public List<GameObject> flares = new();
    public bool interior_light;
    public Color interior_color_normal = new(0.1f, 0.1f, 0.1f, 1f);
    public Color interior_color_on = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>Lit as last switched.</summary>
    public bool isOn { get; private set; }

    private MeshRenderer? slot0, slot1;
    private Material? cabinMaterial;

    public override void Awake() => FindSlots();

    private void FindSlots()
    {
        if (slot0 != null) return;
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r) continue;
            if (slot0 == null) slot0 = r;
            else if (slot1 == null) slot1 = r;
        }
        if (interior_light && slot0 != null)
        {
            // The cabin lamp gets its own material, so recolouring it leaves its neighbours alone.
            cabinMaterial = (slot0.material ?? new Material("cabin", interior_color_normal)).Clone();
            slot0.material = cabinMaterial;
        }
    }

    public void TurnLight(bool on)
    {
        FindSlots();
        isOn = on;
        if (interior_light)
        {
            if (cabinMaterial != null) cabinMaterial.color = on ? interior_color_on : interior_color_normal;
            return;
        }
        var m = on ? matOn : matOff;
        if (doubleMat)
        {
            if (slot0 != null) slot0.material = m;
            if (slot1 != null) slot1.material = m;
        }
        else if (!halo && slot0 != null) slot0.material = m;
        if (has_flares)
            for (int i = 0; i < flares.Count; i++) flares[i]?.SetActive(on);
    }
}
