using Intercity.Engine;

namespace Intercity.Game;

/// <summary>A junction's traffic lights: its heads in phase order.</summary>
public sealed class Semafor : Component
{
    public List<SemaforPart> semafoare = new();
    public int semOn;
    /// <summary>Seconds of one head's phase, green plus yellow.</summary>
    public int greenTime = 11;
    public int startTime;
    public int passedSeconds;
}

/// <summary>One light head; its object carries the stop zone whose tag it switches.</summary>
public sealed class SemaforPart : Component
{
    public List<GameObject> greens = new();
    public List<GameObject> yellows = new();
    public List<GameObject> reds = new();
    /// <summary>Green or yellow: traffic may pass.</summary>
    public bool isOn;
}
