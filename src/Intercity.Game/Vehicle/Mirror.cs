using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A rear-view mirror surface: a plain mirror look from outside, the mirror camera's picture
/// when the driver looks from the cab.
/// </summary>
public class Mirror : Component
{
    public Material? exterior;
    public Material? interior;

    public void Show(bool inside)
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        var m = inside ? interior : exterior;
        if (m != null) r.material = m;
    }
}
