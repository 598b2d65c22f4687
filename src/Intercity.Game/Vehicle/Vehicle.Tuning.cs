/*
 * Applies the stored look of the bus and couples a trailer to it. Start calls ApplyTuning, which
 * picks the profile slot, then sets plate, lettering, wheels and paint from it, with MountWheels
 * doing both axle groups. AttachTrailer is run by the trigger handler right after it has set the
 * trailer field, and joins that trailer to the bus with a physics joint.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The bus's look from the profile, and the trailer coupling.</summary>
public partial class Vehicle
{
    /// <summary>Dresses the bus from the stored plate, lettering, wheels and paint of its slot.</summary>
    public void ApplyTuning()
    {
        // Multiplayer has its own vehicle choice; the slot found here keys every profile lookup
        // below.
        int slot = Level.multiplayer != 0 ? Level.GetVehicleMP() : Level.GetVehicle();

        string plate = Level.GetVehicleNameplate(slot);
        if (license_plate_text != null) license_plate_text.text = plate.Length == 0 ? "PLAYER" : plate;

        string company = Level.GetCompanyName(slot);
        string lettering = company.Length == 0 ? "" : VehiclePaints.ConvertTags(company);
        VehiclePaints.ShowMarkup(text_lateral_L, lettering);
        VehiclePaints.ShowMarkup(text_lateral_R, lettering);

        int f = Level.GetVehicleWheelsF(slot);
        wheels_f = MountWheels(wheel_pivots_f, wheels_f, f, k => "Wheels/wheel_f_" + f);
        int r = Level.GetVehicleWheelsR(slot);
        bool manyRear = wheel_pivots_r.Length > 2;
        // With more than two rear pivots, the first two take the front wheel model but the rear
        // number: for r = 4 and four pivots, wheel_f_4 is mounted twice, then wheel_r_4 twice.
        wheels_r = MountWheels(wheel_pivots_r, wheels_r, r, k => (manyRear && k < 2 ? "Wheels/wheel_f_" : "Wheels/wheel_r_") + r);

        int p = Level.GetVehiclePaint(slot);
        if (main_material != null)
        {
            // Numbers up to 14 are plain colours, and from 15 on they are designs laid over colour
            // 0, so 17 loads design2. Vehicle 10 keeps its own texture and ignores the designs.
            if (p <= 14)
            {
                main_material.color = VehiclePaints.GetColorByID(p);
                if (vehid != 10) main_material.mainTexture = main?.white_texture;
            }
            else if (vehid != 10)
            {
                main_material.color = VehiclePaints.GetColorByID(0);
                main_material.mainTexture = Resources.Load<Texture2D>("Skins/design" + (p - 15));
            }
        }
    }

    private static GameObject?[] MountWheels(Transform[] pivots, GameObject?[] mounted, int model, Func<int, string> resource)
    {
        // Old wheels are destroyed first, so the method can be run again on a dressed bus. The
        // result has one entry per pivot, null where nothing was mounted, and model -1 leaves
        // every pivot bare.
        for (int i = 0; i < mounted.Length; i++)
            if (mounted[i] != null) GameObject.Destroy(mounted[i]);
        var result = new GameObject?[pivots.Length];
        if (model == -1) return result;
        for (int k = 0; k < pivots.Length; k++)
        {
            var pivot = pivots[k];
            if (pivot == null) continue;
            var prefab = Resources.Load<Prefab>(resource(k));
            if (prefab == null) continue;
            var w = GameObject.Instantiate(prefab, pivot.position, pivot.rotation, pivot);
            w.transform.localPosition = Vector3.Zero;
            // Pivots 0 and 2 get the wheel turned half round; the rest keep the pivot's
            // orientation.
            w.transform.localRotation = k == 0 || k == 2 ? MathUtil.FromEuler(0f, 180f, 0f) : Quaternion.Identity;
            result[k] = w;
        }
        return result;
    }

    /// <summary>Couples the trailer taken from the hitch volume to the bus.</summary>
    public void AttachTrailer()
    {
        var t = trailer;
        if (t == null || trailer_attach == null) return;
        var trb = t.GetComponent<Rigidbody>();
        // The parked trailer is released to physics so that the joint can pull it.
        if (trb != null) trb.isKinematic = false;
        // Moved before the joint is created, so the joint is set up with the trailer already at
        // the hitch.
        t.transform.position = trailer_attach.transform.position;
        t.vehicle = this;
        // The joint belongs to the bus, so its anchor is the hitch point in the bus's local space.
        var anchor = transform.InverseTransformPoint(trailer_attach.transform.position);
        trailer_joint = gameObject.AddComponent<CharacterJoint>(j =>
        {
            j.anchor = anchor;
            j.axis = Vector3.UnitX;
            j.swingAxis = Vector3.UnitY;
            j.autoConfigureConnectedAnchor = true;
            j.connectedBody = trb;
            j.swing1Limit = 120f;
            j.swing2Limit = 0f;
            j.lowTwistLimit = -20f;
            j.highTwistLimit = 20f;
        });
        // Headlights reaches the trailer just when the phase is set, so one coupled with the
        // lights already on is lit here.
        if (headlight_phase > 0) t.pozitii_spate?.TurnLight(true);
        if (t.foot_collider != null) GameObject.Destroy(t.foot_collider);
        main?.main_camera?.ZoomTrailer(true);
        main?.UpdateDashbaord();
    }
}
