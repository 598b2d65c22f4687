using Intercity.Engine;

namespace Intercity.Game;

/// <summary>A railway level crossing with its train.</summary>
public sealed class CaleFerata : Component
{
    /// <summary>No barriers, bell or warning lamps.</summary>
    public bool simple;
    public AudioSource? bell;
    public AudioSource? train_sound;
    /// <summary>The two stop zones for road traffic (children of the crossing).</summary>
    public GameObject? dont_cross0, dont_cross1;
    public Barrier? bariera0, bariera1;
    /// <summary>The train, a body moved by position.</summary>
    public GameObject? train;
    public Transform? target_train_pos;
    /// <summary>The two warning lamps; they flash together.</summary>
    public GameObject? halo_0, halo_1;
    public bool already_done;
    public bool train_go;
    public bool traffic_go = true;
    public float last_update;

    /// <summary>Starts the level crossing once: barriers down, traffic held, bell and train under way.</summary>
    public void Initiate()
    {
        if (already_done) return;
        already_done = true;
        if (!simple)
        {
            bariera0?.Close();
            bariera1?.Close();
            if (dont_cross0 != null) dont_cross0.tag = "caleferata_stop";
            if (dont_cross1 != null) dont_cross1.tag = "caleferata_stop";
            traffic_go = false;
            bell?.Play();
        }
        train_go = true;
        train_sound?.Play();
    }
}

/// <summary>A lifting barrier at a gate or a crossing; its arm swings about <see cref="arm"/>.</summary>
public sealed class Barrier : Component
{
    /// <summary>The arm's pivot: level when closed, upright when open.</summary>
    public Transform? arm;
    public bool trailer_inside;

    /// <summary>Raises the barrier's arm.</summary>
    public void Open()
    {
        if (arm != null) arm.localEulerAngles = new System.Numerics.Vector3(0f, 0f, 85f);
    }

    /// <summary>Lowers the barrier's arm.</summary>
    public void Close()
    {
        if (arm != null) arm.localEulerAngles = System.Numerics.Vector3.Zero;
    }
}
