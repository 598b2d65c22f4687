namespace Intercity.Engine;

/// <summary>A component that wants a last word before the program ends (to save, to flush).</summary>
public interface IApplicationQuitHandler
{
    void OnApplicationQuit();
}

public sealed partial class GameWorld
{
    /// <summary>
    /// Tells every live component that cares that the program is about to end: the window was
    /// closed or a quit was asked for. Hosts call it once, after the last frame.
    /// </summary>
    public void NotifyApplicationQuit()
    {
        var previous = current;
        current = this;
        try
        {
            foreach (var go in AllObjects())
            {
                var comps = go.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not IApplicationQuitHandler h || !comps[i].rtAwoken || comps[i].rtDestroyed) continue;
                    try { h.OnApplicationQuit(); }
                    catch (Exception e) { Report(comps[i], "OnApplicationQuit", e); }
                }
            }
        }
        finally { current = previous; }
    }
}
