namespace Megaphone.Engine.Physics;

/// <summary>
/// The pairs of colliders that overlapped (triggers) or touched (solids) in one step, keyed by
/// both colliders' registration serials. Open addressing over one array of entries with a fixed
/// hash, so walking it visits pairs in the same order in every process.
/// </summary>
internal sealed class PairTable
{
    public const byte TriggerPair = 1;
    public const byte TouchPair = 2;

    public struct Entry
    {
        public ulong Key;
        public Collider? First;
        public Collider? Second;
        public int Seen;
        public byte Kind;
    }

    Entry[] entries = new Entry[256];
    int count;

    public int Capacity => entries.Length;

    public ref Entry this[int i] => ref entries[i];

    public static ulong Key(int serialA, int serialB) =>
        serialA < serialB ? ((ulong)(uint)serialA << 32) | (uint)serialB : ((ulong)(uint)serialB << 32) | (uint)serialA;

    static int Hash(ulong key)
    {
        key ^= key >> 33;
        key *= 0xff51afd7ed558ccdUL;
        key ^= key >> 33;
        return (int)key;
    }

    public int Find(ulong key)
    {
        var e = entries;
        int mask = e.Length - 1;
        for (int i = Hash(key) & mask; ; i = (i + 1) & mask)
        {
            ulong k = e[i].Key;
            if (k == key) return i;
            if (k == 0) return -1;
        }
    }

    /// <summary>Adds a pair; <paramref name="a"/> must be the collider with the lower serial.</summary>
    public void Add(ulong key, byte kind, Collider a, Collider b)
    {
        if ((count + 1) * 4 > entries.Length) Grow(entries.Length * 2);
        var e = entries;
        int mask = e.Length - 1;
        int i = Hash(key) & mask;
        while (e[i].Key != 0)
        {
            if (e[i].Key == key) return;
            i = (i + 1) & mask;
        }
        e[i] = new Entry { Key = key, Kind = kind, First = a, Second = b };
        count++;
    }

    public void Clear()
    {
        if (count == 0) return;
        Array.Clear(entries);
        count = 0;
    }

    /// <summary>Makes room for about <paramref name="pairs"/> pairs at a low load, so that steady play never grows the table.</summary>
    public void Reserve(int pairs)
    {
        int want = 256;
        while (want < pairs * 4) want *= 2;
        if (want > entries.Length) Grow(want);
    }

    void Grow(int size)
    {
        var old = entries;
        entries = new Entry[size];
        count = 0;
        foreach (var e in old)
        {
            if (e.Key == 0) continue;
            Add(e.Key, e.Kind, e.First!, e.Second!);
            entries[Find(e.Key)].Seen = e.Seen;
        }
    }
}
