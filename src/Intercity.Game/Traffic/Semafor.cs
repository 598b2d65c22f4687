using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A junction's traffic lights: each head in turn shows green, then yellow for the last two
/// seconds of its phase, while all the others show red.
/// </summary>
public sealed class Semafor : Component
{
    public List<SemaforPart> semafoare = new();
    public int semOn;
    /// <summary>Seconds of one head's phase, green plus yellow.</summary>
    public int greenTime = 11;
    public int startTime;
    public int passedSeconds;

    public override void Start()
    {
        semOn = 0;
        ChangeLights();
        startTime = (int)Time.time;
    }

    public override void LateUpdate()
    {
        if (semafoare.Count == 0) return;
        int now = (int)Time.time;
        passedSeconds = now - startTime;
        if (passedSeconds + 2 == greenTime && semafoare[semOn] is { } head && head.showing != SemaforPart.Yellow) head.SetYellow();
        // At or past the end, so a long hitch of the clock cannot stop the junction for good.
        if (passedSeconds >= greenTime)
        {
            startTime = now;
            semOn = (semOn + 1) % semafoare.Count;
            ChangeLights();
        }
    }

    /// <summary>Head <see cref="semOn"/> green, every other head red.</summary>
    public void ChangeLights()
    {
        for (int i = 0; i < semafoare.Count; i++)
        {
            var h = semafoare[i];
            if (h == null) continue;
            if (i == semOn) h.SetGreen(); else h.SetRed();
        }
    }
}

/// <summary>One light head; its object carries the stop zone whose tag it switches.</summary>
public sealed class SemaforPart : Component
{
    public const int Red = 0, Yellow = 1, Green = 2;

    public List<GameObject> greens = new();
    public List<GameObject> yellows = new();
    public List<GameObject> reds = new();
    /// <summary>Green or yellow: traffic may pass.</summary>
    public bool isOn;
    /// <summary>Which lamp group is lit.</summary>
    public int showing { get; private set; } = -1;

    public void SetGreen() => Show(Green, "semaforOn");

    /// <summary>Traffic may still pass on yellow.</summary>
    public void SetYellow() => Show(Yellow, "semaforOn");

    public void SetRed() => Show(Red, "semaforOff");

    private void Show(int lamp, string zoneTag)
    {
        isOn = lamp != Red;
        showing = lamp;
        Switch(greens, lamp == Green);
        Switch(yellows, lamp == Yellow);
        Switch(reds, lamp == Red);
        gameObject.tag = zoneTag;
    }

    private static void Switch(List<GameObject> lamps, bool on)
    {
        for (int i = 0; i < lamps.Count; i++) lamps[i]?.SetActive(on);
    }
}
