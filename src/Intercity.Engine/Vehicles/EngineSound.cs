namespace Intercity.Engine;

/// <summary>
/// Drives the engine's looping sound from the powertrain: pitch follows engine speed, volume
/// follows speed and throttle. <see cref="intensity"/> blends between the cab (0, muffled) and
/// the outside (1). Disabling the component silences the engine; enabling it starts the loop.
/// </summary>
public sealed class EngineSound : Component
{
    public AudioSource? source;
    public Drivetrain? drivetrain;
    public CarController? car;
    public float minPitch = 0.55f, maxPitch = 1.45f;
    /// <summary>Volume at idle and at full throttle near the governed speed.</summary>
    public float idleVolume = 0.35f, fullVolume = 0.9f;
    /// <summary>Share of the outside volume heard in the cab.</summary>
    public float interiorVolume = 0.45f;
    /// <summary>1 outside (exterior and top views), 0 in the cab.</summary>
    public float intensity = 1f;

    public float currentPitch { get; private set; }
    public float currentVolume { get; private set; }

    public override void Awake()
    {
        drivetrain ??= GetComponent<Drivetrain>();
        car ??= GetComponent<CarController>();
    }

    public override void OnEnable()
    {
        if (source != null && source.clip != null && !source.isPlaying)
        {
            source.loop = true;
            source.Play();
        }
    }

    public override void OnDisable() => source?.Stop();

    public override void LateUpdate()
    {
        var d = drivetrain;
        if (d == null) return;
        float span = MathF.Max(d.maxRPM - d.idleRPM, 1f);
        float n = Math.Clamp((d.rpm - d.idleRPM) / span, 0f, 1.1f);
        float throttle = car != null ? Math.Clamp(car.throttleInput, 0f, 1f) : 0f;
        currentPitch = d.rpm <= 1f ? 0f : minPitch + (maxPitch - minPitch) * n;
        float loud = idleVolume + (fullVolume - idleVolume) * (0.6f * n + 0.4f * throttle);
        float where = interiorVolume + (1f - interiorVolume) * Math.Clamp(intensity, 0f, 1f);
        currentVolume = d.rpm <= 1f ? 0f : loud * where;
        if (source != null)
        {
            source.pitch = MathF.Max(currentPitch, 0.01f);
            source.volume = currentVolume;
        }
    }
}
