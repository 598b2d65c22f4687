namespace Intercity.Desktop.Rendering;

/// <summary>
/// Things made ahead on frames that build (which allocate anyway), so one first needed in a
/// steady frame (a traffic light's first yellow, a label first shown) costs nothing to take up.
/// </summary>
internal sealed class Spares<T> where T : class
{
    private readonly Stack<T> stack;
    private readonly int room;
    private readonly Func<T> make;

    public Spares(int room, Func<T> make)
    {
        this.room = room;
        this.make = make;
        stack = new Stack<T>(room);
    }

    /// <summary>Makes the spares up again to their room.</summary>
    public void TopUp()
    {
        while (stack.Count < room) stack.Push(make());
    }

    /// <summary>A spare, or a new one when none is left.</summary>
    public T Take() => stack.Count > 0 ? stack.Pop() : make();

    /// <summary>Takes one back while there is room for it; false when it is not kept.</summary>
    public bool Give(T item)
    {
        if (stack.Count >= room) return false;
        stack.Push(item);
        return true;
    }

    /// <summary>Takes one back whatever the room.</summary>
    public void Keep(T item) => stack.Push(item);
}
