/*
 * Keeps live items packed at the front of an array, each item storing its own index through the
 * two delegates, so removal needs no search.
 */
namespace Megaphone.Engine.Rendering;

/// <summary>An unordered set of live items with O(1) add and remove (swap with last), walked by index.</summary>
internal sealed class RenderSet<T> where T : class
{
    readonly Func<T, int> getSlot;
    readonly Action<T, int> setSlot;
    T[] items = new T[64];

    public RenderSet(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count { get; private set; }

    public ReadOnlySpan<T> Items => items.AsSpan(0, Count);

    public void Add(T item)
    {
        // An item must start with a negative slot; a default 0 would read as already added.
        if (getSlot(item) >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = item;
        setSlot(item, Count);
        Count++;
    }

    public void Remove(T item)
    {
        int slot = getSlot(item);
        if (slot < 0) return;
        int last = Count - 1;
        if (slot != last)
        {
            // Removing A from A, B, C puts C in slot 0.
            items[slot] = items[last];
            setSlot(items[slot], slot);
        }
        // Clears the vacated entry so the array does not keep the item alive.
        items[last] = null!;
        setSlot(item, -1);
        Count--;
    }
}
