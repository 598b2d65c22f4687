using System.Runtime.CompilerServices;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>A reflection probe point of a map piece (tagged "Cubemap"): the surroundings there, as one reflection map.</summary>
public sealed class CubePoint : Component
{
    public string cubePointName = "Name";
    public CubeMap? cubemaps;

    private static readonly ConditionalWeakTable<GameWorld, List<CubePoint>> live = new();

    /// <summary>The points standing in a world now; a map piece's go with it.</summary>
    public static List<CubePoint> In(GameWorld w) => live.GetValue(w, _ => new List<CubePoint>());

    public override void OnEnable() => In(world).Add(this);
    public override void OnDisable() => In(world).Remove(this);
    public override void OnDestroy() => In(world).Remove(this);
}

/// <summary>
/// On a glossy renderer (the coach's paint): every physics step it takes the reflection map of
/// the nearest probe point, so the paint mirrors a street in town, the open sky on the road and
/// the garage's lamps in the garage. Points come and go with their map pieces.
/// </summary>
public sealed class CubeSwapper : Component
{
    /// <summary>The renderer whose material reflects; its own when not set.</summary>
    public MeshRenderer? target;
    /// <summary>The nearest point and its squared distance.</summary>
    public CubePoint? current;
    public float currentDistance;

    public override void Awake() => target ??= GetComponent<MeshRenderer>();

    public override void FixedUpdate()
    {
        var points = CubePoint.In(world);
        var here = transform.position;
        CubePoint? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            float d = System.Numerics.Vector3.DistanceSquared(points[i].transform.position, here);
            // The first of equally near points wins.
            if (d < bestD) { bestD = d; best = points[i]; }
        }
        current = best;
        currentDistance = best != null ? bestD : 0f;
        var mat = target?.material;
        if (mat == null) return;
        var map = best?.cubemaps;
        if (map == null) { mat.reflection = Color.black; return; }
        var sky = world.RenderSettings.skyHorizon;
        mat.reflection = map.followsSky ? new Color(map.tint.r * sky.r, map.tint.g * sky.g, map.tint.b * sky.b) : map.tint;
    }
}
