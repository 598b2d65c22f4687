/*
 * Registers four preview scenes by name; the registered callbacks do the building, so Register
 * itself creates nothing. Build makes a whole scene in one pass: sun, sky, main camera, ground,
 * then a row of garage coaches with their paint, plates, signs and optional lamps. The cab scene
 * calls Build for the surroundings and one coach, then adds a collider and a drivable bus carrying
 * CabView, which takes over the main camera that Build made.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.Vehicles;

/// <summary>
/// Preview scenes of the coaches on a depot apron, for looking at the models in the desktop
/// program ("--scene BusShowcase" …): three coaches side by side in daylight seen from the
/// front, and three more at dusk seen from behind with their lamps lit.
/// </summary>
[ContentModule(Order = 20)]
public static class BusShowcase
{
    public const string Front = "BusShowcase";
    public const string Rear = "BusShowcaseRear";
    public const string Side = "BusShowcaseSide";
    public const string Cab = "BusShowcaseCab";

    public static void Register()
    {
        // The first and last arrays run in parallel: ids[k] picks the coach and paints[k] its
        // colour, so here coach 6 gets paint 12. Keep paints at least as long as ids.
        SceneRegistry.Register(Front, _ => Build(new[] { 6, 4, 0 }, 15f, new Vector3(11f, 2.6f, 14.5f), new Vector3(-1.5f, 1.7f, 1f), false, new[] { 12, 3, 0 }));
        // Hour 18.5 is half past six in the evening. The 6 paired with coach 10 has no effect,
        // because Build leaves that coach unpainted.
        SceneRegistry.Register(Rear, _ => Build(new[] { 2, 5, 10 }, 18.5f, new Vector3(14f, 3.4f, -19f), new Vector3(-3f, 1.8f, 0f), true, new[] { 1, 0, 6 }));
        SceneRegistry.Register(Side, _ => Build(new[] { 9, 7, 3 }, 10f, new Vector3(0f, 2.6f, -9f), new Vector3(0f, 1.8f, 4f), false, new[] { 7, 11, 0 }, sideOn: true));
        SceneRegistry.Register(Cab, _ => BuildCab());
    }

    /// <summary>The driver's seat of a drivable coach 0 on the apron, mirrors on, a second coach behind.</summary>
    private static void BuildCab()
    {
        // This camera pose lasts only until CabView replaces it. The extra coach stands one 4.6
        // bay to the side and 16 behind the bus at the origin, where the mirrors can show it.
        Build(new[] { 4 }, 13f, Vector3.Zero, Vector3.UnitZ, false, new[] { 3 }, sideOn: false, at: new Vector3(-4.6f, 0f, -16f));
        // Build gives its grass and apron renderers only, so the bus needs this box to stand on.
        // With height 1 and centre at -0.5, its top lies at y = 0.
        var ground = new GameObject("apron_collider") { layer = Game.Vehicle.RoadLayer };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(200f, 1f, 200f));
        var bus = Resources.Spawn("Vehicles/bus0", new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
        if (bus == null) return;
        bus.AddComponent<CabView>();
    }

    /// <summary>Puts the main camera at the driver's eye and turns the mirrors on once the bus has started.</summary>
    private sealed class CabView : Component
    {
        /// <summary>
        /// Set before the null checks, so there is a single attempt: if a part is missing, the
        /// camera keeps the pose from Build and nothing is retried.
        /// </summary>
        private bool done;

        public override void LateUpdate()
        {
            if (done) return;
            done = true;
            var v = GetComponent<Game.Vehicle>();
            var cams = GetComponent<VehicleCameras>();
            var eye = cams?.interiorCamera;
            var cam = Camera.main;
            if (v == null || cams == null || eye == null || cam == null) return;
            // As the drive's cab view does: the driver's own figure and the outside body go, the
            // frames, pillars, mirrors and wipers stay; else the eye looks into the driver's head.
            cams.human_mesh?.SetActive(false);
            // The whole body is hidden first and the cab parts are moved back afterwards. In the
            // other order, the recursive call would hide again any cab part that sits below the
            // exterior mesh.
            if (cams.exteriorMesh != null) CameraController.SetLayerRecursively(cams.exteriorMesh, CameraController.HiddenBodyLayer);
            foreach (var part in cams.cabParts)
                if (part != null) CameraController.SetLayerRecursively(part, CameraController.ExteriorBodyLayer);
            // Clears one layer's bit and leaves the rest of the mask as it was.
            cam.cullingMask &= ~(1 << CameraController.HiddenBodyLayer);
            v.SwitchMirrors(true);
            v.Headlights(1);
            // Takes only the position from the eye; the angles are fixed in world space, which
            // suits a bus spawned with identity rotation. The camera is not attached to the bus
            // and would stay behind if it moved.
            cam.transform.SetPositionAndRotation(eye.position, MathUtil.FromEuler(10f, -28f, 0f));
            cam.fieldOfView = 75f;
            // A close near plane keeps the dashboard and pillars right beside the eye from being
            // cut away.
            cam.nearClipPlane = 0.05f;
        }
    }

    /// <summary>
    /// A given "at" applies to every coach in ids, so pass it with a single id or they stand inside
    /// each other. The sideOn flag changes the field of view as well as the placing and turning of
    /// the coaches.
    /// </summary>
    private static void Build(int[] ids, float hour, Vector3 camAt, Vector3 lookAt, bool lampsOn, int[] paints, bool sideOn = false, Vector3? at = null)
    {
        var sunObject = new GameObject("Sun");
        var sun = sunObject.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1f; });
        var sky = new GameObject("Sky");
        sky.AddComponent<SkyDome>();
        // Time is held still, so the light stays at the requested hour. The sun light has to exist
        // before this, since the sky time is handed a reference to it.
        sky.AddComponent<SkyTime>(s => { s.hour = hour; s.progressTime = false; s.cloudCover = CloudCover.Few; s.sun = sun; });

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = camAt;
        cam.transform.LookAt(lookAt);
        cam.AddComponent<Camera>(c => { c.fieldOfView = sideOn ? 70f : 55f; c.farClipPlane = 1500f; });

        // The apron: asphalt with bay lines, grass beyond.
        var ground = new MeshBuilder();
        ground.AddQuad(new Vector3(-600, 0, -600), new Vector3(-600, 0, 600), new Vector3(600, 0, 600), new Vector3(600, 0, -600), new Color(0.34f, 0.5f, 0.24f));
        var grass = new GameObject("Grass");
        grass.AddComponent<MeshRenderer>(r => { r.mesh = ground.ToMesh("grass"); r.material = new Material("grass", Color.white) { smoothness = 0f }; r.isStatic = true; });
        var apron = new MeshBuilder();
        apron.AddBox(new Vector3(0, 0.01f, 0), new Vector3(60f, 0.02f, 60f), new Color(0.27f, 0.28f, 0.3f));
        // Lines fall at -2.3, 2.3, 6.9 and so on, midway between coaches spaced 4.6 apart. They
        // are raised above the asphalt so the two surfaces don't flicker through each other.
        for (int i = -3; i <= 3; i++) apron.AddBox(new Vector3(i * 4.6f - 2.3f, 0.025f, 0f), new Vector3(0.15f, 0.01f, 18f), new Color(0.9f, 0.9f, 0.85f));
        var apronGo = new GameObject("Apron");
        apronGo.AddComponent<MeshRenderer>(r => { r.mesh = apron.ToMesh("apron"); r.material = new Material("asphalt", Color.white) { smoothness = 0.05f }; r.isStatic = true; });

        for (int k = 0; k < ids.Length; k++)
        {
            // In a row, k = 0, 1, 2 gives x = -4.6, 0, 4.6, each coach 1.2 further back in z than
            // the last. Side on, they stand 18 apart in z, one behind another from the camera.
            var pos = at ?? (sideOn ? new Vector3(0f, 0f, k * 18f) : new Vector3((k - 1) * 4.6f, 0f, k * -1.2f));
            var rot = sideOn ? MathUtil.FromEuler(0f, 90f, 0f) : Quaternion.Identity;
            var bus = Resources.Spawn("VehiclesGarage/bus" + ids[k], pos, rot);
            // A coach that can't be spawned leaves its bay empty; the others keep their own slot,
            // paint and destination.
            if (bus == null) continue;
            var show = bus.GetComponent<ShowroomVehicle>();
            if (show?.main_material != null && ids[k] != 10) show.main_material.color = VehiclePaints.GetColorByID(paints[k]);
            // The plate follows the coach id, not the slot: coach 6 reads "IC 142".
            if (show?.numberplate_text != null) show.numberplate_text.text = "IC " + (100 + ids[k] * 7);
            VehiclePaints.ShowMarkup(show?.text_lateral_L, "<#ffffff>INTER</color><#f2a20f>CITY</color>");
            VehiclePaints.ShowMarkup(show?.text_lateral_R, "<#ffffff>INTER</color><#f2a20f>CITY</color>");
            foreach (var t in bus.GetComponentsInChildren<TextMesh>())
                if (t.name == "destination_text") t.text = k == 0 ? "AMSTERDAM" : k == 1 ? "PARIS" : "WIEN";
            // Lamps are chosen by object name, so a renamed lamp stays unlit here. Only the middle
            // coach (k = 1) also lights its left indicators.
            if (lampsOn)
                foreach (var lamp in bus.GetComponentsInChildren<VehicleLight>(true))
                    if (lamp.name.StartsWith("low_") || lamp.name.StartsWith("tail_") || lamp.name.StartsWith("marker_")
                        || lamp.name.StartsWith("brake_") || lamp.name == "grill_lights" || (k == 1 && lamp.name.StartsWith("ind_") && lamp.name.EndsWith("L")))
                        lamp.TurnLight(true);
        }
    }
}
