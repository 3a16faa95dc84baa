namespace Megaphone.Engine.Physics;

/// <summary>
/// The pairs of colliders that overlapped (triggers) or touched (solids) in one step, keyed by
/// both colliders' registration serials. Open addressing with a fixed hash, so walking it visits
/// pairs in the same order in every process.
/// </summary>
internal sealed class PairTable
{
    public const byte TriggerPair = 1;
    public const byte TouchPair = 2;

    ulong[] keys = new ulong[256];
    int[] seen = new int[256];
    byte[] kinds = new byte[256];
    Collider?[] first = new Collider?[256];
    Collider?[] second = new Collider?[256];
    int count;

    public int Capacity => keys.Length;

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
        int mask = keys.Length - 1;
        for (int i = Hash(key) & mask; ; i = (i + 1) & mask)
        {
            ulong k = keys[i];
            if (k == key) return i;
            if (k == 0) return -1;
        }
    }

    /// <summary>Adds a pair; <paramref name="a"/> must be the collider with the lower serial.</summary>
    public void Add(ulong key, byte kind, Collider a, Collider b)
    {
        if ((count + 1) * 2 > keys.Length) Grow();
        int mask = keys.Length - 1;
        int i = Hash(key) & mask;
        while (keys[i] != 0)
        {
            if (keys[i] == key) return;
            i = (i + 1) & mask;
        }
        keys[i] = key;
        kinds[i] = kind;
        seen[i] = 0;
        first[i] = a;
        second[i] = b;
        count++;
    }

    public void MarkSeen(int index, int stamp) => seen[index] = stamp;

    public ulong KeyAt(int i) => keys[i];
    public int SeenAt(int i) => seen[i];
    public byte KindAt(int i) => kinds[i];
    public Collider? FirstAt(int i) => first[i];
    public Collider? SecondAt(int i) => second[i];

    public void Clear()
    {
        if (count == 0) return;
        Array.Clear(keys);
        Array.Clear(first);
        Array.Clear(second);
        count = 0;
    }

    void Grow()
    {
        var oldKeys = keys; var oldSeen = seen; var oldKinds = kinds; var oldFirst = first; var oldSecond = second;
        int n = oldKeys.Length * 2;
        keys = new ulong[n]; seen = new int[n]; kinds = new byte[n]; first = new Collider?[n]; second = new Collider?[n];
        count = 0;
        for (int i = 0; i < oldKeys.Length; i++)
        {
            if (oldKeys[i] == 0) continue;
            Add(oldKeys[i], oldKinds[i], oldFirst[i]!, oldSecond[i]!);
            seen[Find(oldKeys[i])] = oldSeen[i];
        }
    }
}
