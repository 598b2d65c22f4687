using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A railway level crossing with its train. The bus starts it once per load of the piece: the
/// barriers come down, road traffic is held in the stop zones and the train runs; once the train
/// reaches the crossing's own volume, past the road, traffic goes again.
/// </summary>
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

    /// <summary>Metres per second of game time the train runs.</summary>
    public float TrainSpeed => simple ? 25f : 10f;

    public override void Start()
    {
        if (simple) return;
        bariera0?.Open();
        bariera1?.Open();
        halo_0?.SetActive(false);
        halo_1?.SetActive(false);
    }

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
        last_update = Time.time;
        train_sound?.Play();
    }

    public override void Update()
    {
        if (!train_go || MainGameplay.paused) return;
        if (!simple)
        {
            float t = Time.time - last_update;
            bool lit = t > 0.5f && t < 1f;
            if (t > 1f) { lit = false; last_update = Time.time; }
            if (halo_0 != null && halo_0.activeSelfFlag != lit) halo_0.SetActive(lit);
            if (halo_1 != null && halo_1.activeSelfFlag != lit) halo_1.SetActive(lit);
        }
        if (train == null || target_train_pos == null) return;
        // The body reaches a moved-to place only at the next physics step: run on from where it was sent.
        if (!trainPlaced) { trainPos = train.transform.position; trainPlaced = true; }
        var to = target_train_pos.position - trainPos;
        float left = to.Length(), step = TrainSpeed * Time.deltaTime;
        if (left < 1e-4f) return;
        trainPos = step >= left ? target_train_pos.position : trainPos + to * (step / left);
        var rb = train.GetComponent<Rigidbody>();
        if (rb != null) rb.MovePosition(trainPos); else train.transform.position = trainPos;
    }

    private Vector3 trainPos;
    private bool trainPlaced;

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsTrain(other)) return;
        traffic_go = true;
        if (simple) return;
        bariera0?.Open();
        bariera1?.Open();
        if (dont_cross0 != null) dont_cross0.tag = "Untagged";
        if (dont_cross1 != null) dont_cross1.tag = "Untagged";
        halo_0?.SetActive(false);
        halo_1?.SetActive(false);
        bell?.Stop();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!IsTrain(other)) return;
        train_go = false;
        train_sound?.Stop();
        var t = train;
        train = null;
        GameObject.Destroy(t);
    }

    private static bool IsTrain(Collider other) =>
        other.gameObject.CompareTag("train") || (other.attachedRigidbody?.gameObject.CompareTag("train") ?? false);
}

/// <summary>
/// A lifting barrier at a gate or a crossing. Its arm swings about <see cref="arm"/> towards
/// upright or level on the game clock, so a pause holds it mid-swing.
/// </summary>
public sealed class Barrier : Component
{
    /// <summary>The arm's pivot: level when closed, upright when open.</summary>
    public Transform? arm;
    public bool trailer_inside;
    /// <summary>Degrees the arm is raised now; content sets where it starts.</summary>
    public float angle;
    public float openAngle = 85f;
    /// <summary>Degrees per second of a slow swing.</summary>
    public float swingSpeed = 60f;
    private float target;
    private Quaternion closedRotation;
    private bool ready;

    public bool IsOpen => target > 0f;

    public override void Awake() => Ready();

    private void Ready()
    {
        if (ready) return;
        ready = true;
        target = angle;
        if (arm == null) return;
        // Content builds the arm level and says how far up it starts.
        closedRotation = arm.localRotation;
        arm.localRotation = closedRotation * MathUtil.FromEuler(0, 0, angle);
    }

    /// <summary>Raises the arm slowly.</summary>
    public void Open() { Ready(); target = openAngle; }

    /// <summary>Lowers the arm slowly.</summary>
    public void Close() { Ready(); target = 0f; }

    public void HoldTrailer() => trailer_inside = true;

    public void CloseTrailer()
    {
        trailer_inside = false;
        Close();
    }

    public override void Update()
    {
        if (angle == target || arm == null) return;
        float step = swingSpeed * Time.deltaTime;
        angle = MathF.Abs(target - angle) <= step ? target : angle + MathF.Sign(target - angle) * step;
        arm.localRotation = closedRotation * MathUtil.FromEuler(0, 0, angle);
    }
}
