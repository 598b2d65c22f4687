using Intercity.Engine;

namespace Intercity.Game;

/// <summary>Where a bus's viewpoints are, and which meshes to swap for the driver's view.</summary>
public sealed class VehicleCameras : Component
{
    public bool needs_interior_change;
    public bool needs_human_hide;
    public GameObject? interiorMesh;
    public GameObject? exteriorMesh;
    public GameObject? human_mesh;
    /// <summary>Parts of the outside body still drawn from the driver's seat (frames, pillars, mirrors, wipers).</summary>
    public List<GameObject> cabParts = new();
    public Transform? interiorCamera;
    public Transform? topCamera;
    public Transform? CameraLookAtPoint;
    public float viewDistance = 10f;
    public float viewHeight = 20f;
}
