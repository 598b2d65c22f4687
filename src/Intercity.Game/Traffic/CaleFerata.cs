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
}

/// <summary>A lifting barrier at a gate or a crossing; its arm swings about <see cref="arm"/>.</summary>
public sealed class Barrier : Component
{
    /// <summary>The arm's pivot: level when closed, upright when open.</summary>
    public Transform? arm;
    public bool trailer_inside;
}
