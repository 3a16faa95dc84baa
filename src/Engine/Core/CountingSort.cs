namespace Megaphone.Engine.Core;

/// <summary>
/// The middle of a counting sort by a small whole-number key (a slot, a grid bucket), shared by the
/// walks that file items by key: count each item at <c>starts[key]</c>, call
/// <see cref="CountsToEnds"/>, then place the items from the last to the first at
/// <c>--starts[key]</c>. Each key's items then lie in input order, and <c>starts[key]</c> is
/// where they begin (<c>starts[keys]</c> the total), with no pass to shift the starts back.
/// </summary>
internal static class CountingSort
{
    /// <summary>
    /// Turns the counts in <paramref name="starts"/> (all but its last entry) into each key's end,
    /// one past its last item, and its last entry into the total. The sum is kept in a register:
    /// carried through memory, each step would wait on the store before it.
    /// </summary>
    internal static void CountsToEnds(Span<int> starts)
    {
        int keys = starts.Length - 1;
        int sum = 0;
        for (int k = 0; k < keys; k++)
        {
            sum += starts[k];
            starts[k] = sum;
        }
        starts[keys] = sum;
    }
}
