namespace Intercity.Engine;

/// <summary>
/// State that a static facade keeps for one world (the game's flags, caches): each world has its
/// own, so two games on one thread never see each other's.
/// </summary>
public abstract class WorldState
{
    /// <summary>
    /// What a world made while this one's world is current starts with (a scene loaded next in the
    /// same run sees the flags set before it); null gives the new world a fresh state.
    /// </summary>
    protected internal virtual WorldState? ForNewWorld() => null;

    /// <summary>A copy of the fields, for states that carry over to a new world.</summary>
    protected WorldState Copy() => (WorldState)MemberwiseClone();
}

public sealed partial class GameWorld
{
    private static int stateSlots;
    private WorldState?[] states = new WorldState?[8];
    private IPreferenceStore? prefs;
    // Only a store somebody chose carries over to a new world; the fresh in-memory one made on a
    // first read stays with its world, so one test's leftovers never become the next one's profile.
    private bool prefsChosen;
    private GameWorld? parent;
    private bool disposed;

    private static class Slot<T> where T : WorldState, new()
    {
        internal static readonly int Index = Interlocked.Increment(ref stateSlots) - 1;
    }

    /// <summary>This world's instance of a facade's state, made on first use.</summary>
    public T State<T>() where T : WorldState, new()
    {
        int i = Slot<T>.Index;
        if (i >= states.Length) Array.Resize(ref states, Math.Max(i + 1, states.Length * 2));
        return (T)(states[i] ??= new T());
    }

    /// <summary>
    /// The stored preferences this world reads and writes. The caller that set it keeps ownership;
    /// unset, a fresh in-memory store is used.
    /// </summary>
    public IPreferenceStore Prefs
    {
        get => prefs ??= new MemoryPreferenceStore();
        set
        {
            prefs = value;
            prefsChosen = value != null;
        }
    }

    /// <summary>Swaps the store and returns the one set before (null when none was).</summary>
    public IPreferenceStore? UsePrefs(IPreferenceStore? store)
    {
        var previous = prefsChosen ? prefs : null;
        prefs = store;
        prefsChosen = store != null;
        return previous;
    }

    private GameWorld? LiveParent()
    {
        var p = parent;
        while (p != null && p.disposed) p = p.parent;
        return p;
    }

    /// <summary>A new world starts with the store and carried-over flags of the world current here.</summary>
    private void InheritFrom(GameWorld? parent)
    {
        if (parent == null) return;
        this.parent = parent;
        if (parent.prefsChosen)
        {
            prefs = parent.prefs;
            prefsChosen = true;
        }
        var from = parent.states;
        if (from.Length > states.Length) states = new WorldState?[from.Length];
        for (int i = 0; i < from.Length; i++) states[i] = from[i]?.ForNewWorld();
    }
}
