using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

internal sealed partial class ColliderTable
{
    /// <summary>Touching solids stay touching while they are this close (m), so resting contact does not flicker.</summary>
    public const float ContactSkin = 0.02f;

    // Whether a body's collider may have changed since the last step read them all: what it listens
    // to (a component on its object or its body's switched), its node's place under its body, or a
    // scale above it. Until then only static colliders, placed by their nodes alone, are read.
    bool syncAll = true;
    int[] staticSlots = new int[64];
    int staticCount;

    // Nodes between a body and its colliders that turned or moved since the last step (a water
    // cannon swinging on its truck; an hour of play parks dozens of them, each turning every frame):
    // only the colliders below them are read again. A node noted again is read again, which costs
    // only its own small tree; past this many in one step, reading every collider costs less.
    const int MostPosedNodes = 256;
    readonly Node[] posedNodes = new Node[MostPosedNodes];
    int posedCount;

    // Each character's collider slots (those of character c are charProxies[charProxyStart[c] ..
    // charProxyStart[c + 1])) and the slots of solver bodies' colliders, made again after any change
    // to who owns which slot. With them a step places, pushes and reads the cores of the colliders
    // of characters that moved, not of every collider.
    bool indexStale = true;
    int[] charProxyStart = new int[65];
    int[] charProxies = new int[64];
    int[] solverProxies = new int[16];
    int solverProxyCount;

    // The slots whose shapes this step may have changed, each once; valid while placedByIndex holds.
    int[] changedSlots = new int[64];
    int changedCount;
    int[] changedStamp = new int[64];

    // Whether the next placement must place every collider (something may have moved any of them),
    // and whether this step's placed only those of characters that moved.
    bool placeAll = true;
    bool placedByIndex;
    bool escaped;

    // Colliders placed anew since the last pair search, each counted once: driftStamp[i] is the
    // search after which slot i was last counted.
    int[] driftStamp = new int[64];
    int searchStamp = 1;
    int driftedCount;

    /// <summary>The last step in which a static collider was moved by its node.</summary>
    public int LastStaticMove { get; private set; } = -1;

    /// <summary>Whether the last placement left a collider outside its widened box of the pair search.</summary>
    public bool Escaped => escaped;

    /// <summary>Colliders placed anew since the last pair search, each counted once.</summary>
    public int DriftedCount => driftedCount;

    /// <summary>Whether this step placed only the colliders of what moved (see <see cref="Changed"/>).</summary>
    public bool PlacedByIndex => placedByIndex;

    /// <summary>The slots whose shapes this step may have changed, each once; meaningful while <see cref="PlacedByIndex"/>.</summary>
    public ReadOnlySpan<int> Changed => changedSlots.AsSpan(0, changedCount);

    /// <summary>Something a body's collider holds may have changed: the next step reads every collider again.</summary>
    public void MayHaveChanged() => syncAll = true;

    /// <summary><paramref name="node"/>, between a body and colliders of its, moved or turned: the next step reads the colliders below it again.</summary>
    public void PoseChanged(Node node)
    {
        if (syncAll || (posedCount > 0 && posedNodes[posedCount - 1] == node)) return;
        if (posedCount == MostPosedNodes) { syncAll = true; return; }
        posedNodes[posedCount++] = node;
    }

    /// <summary>Anything may have moved any collider: the next placement places every one.</summary>
    public void PlaceAllNext() => placeAll = true;

    /// <summary>A pair search starts: drift is counted afresh from here.</summary>
    public void NewSearch()
    {
        searchStamp++;
        driftedCount = 0;
    }

    void BuildIndex()
    {
        indexStale = false;
        var chars = world.characters;
        int charCount = chars.Count;
        if (charProxyStart.Length < charCount + 1) charProxyStart = new int[chars.states.Length + 1];
        if (charProxies.Length < count) charProxies = new int[proxies.Length];
        if (solverProxies.Length < count) solverProxies = new int[proxies.Length];
        if (changedSlots.Length < count) { changedSlots = new int[proxies.Length]; changedStamp = new int[proxies.Length]; }
        Array.Clear(charProxyStart, 0, charCount + 1);
        solverProxyCount = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref proxies[i];
            if (p.Kind == BodyKind.Character) charProxyStart[p.Body]++;
            else if (p.Kind == BodyKind.Solver) solverProxies[solverProxyCount++] = i;
        }
        CountingSort.CountsToEnds(charProxyStart.AsSpan(0, charCount + 1));
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref proxies[i];
            if (p.Kind == BodyKind.Character) charProxies[--charProxyStart[p.Body]] = i;
        }
    }

    /// <summary>Slot <paramref name="i"/>'s shape may have changed this step: its core is read again.</summary>
    void NoteChanged(int i, int stepStamp)
    {
        // Transient colliders are tested afresh every step: the pair search's lists know nothing of them.
        if (i >= settled || changedStamp[i] == stepStamp) return;
        changedStamp[i] = stepStamp;
        changedSlots[changedCount++] = i;
        if (driftStamp[i] == searchStamp) return;
        driftStamp[i] = searchStamp;
        driftedCount++;
    }

    /// <summary>Reads static colliders and the offsets of body colliders from their nodes; transient ones every step.</summary>
    public void SyncIn(int stepStamp)
    {
        if (!syncAll)
        {
            for (int k = 0; k < staticCount; k++) SyncStatic(staticSlots[k], stepStamp);
            for (int i = settled; i < count; i++) SyncCollider(i, stepStamp);
            SyncPosed(stepStamp);
            return;
        }
        Array.Clear(posedNodes, 0, posedCount);
        posedCount = 0;
        syncAll = false;
        placeAll = true;
        if (staticSlots.Length < count) staticSlots = new int[proxies.Length];
        staticCount = 0;
        for (int i = 0; i < count; i++)
        {
            if (i < settled && proxies[i].Kind == BodyKind.None) staticSlots[staticCount++] = i;
            SyncCollider(i, stepStamp);
        }
    }

    /// <summary>Reads again the settled body colliders below the nodes that moved on their bodies; a resting character's are placed anew all the same.</summary>
    void SyncPosed(int stepStamp)
    {
        for (int k = 0; k < posedCount; k++)
        {
            scratch.Clear();
            posedNodes[k].Object.GetComponentsInChildren(scratch, includeInactive: false);
            posedNodes[k] = null!;
            foreach (var c in scratch)
            {
                int i = c.slot;
                if (i < 0 || i >= settled || proxies[i].Kind == BodyKind.None) continue;
                SyncCollider(i, stepStamp);
                if (proxies[i].Kind == BodyKind.Character) world.characters.placeAt[proxies[i].Body] = stepStamp;
            }
        }
        scratch.Clear();
        posedCount = 0;
    }

    /// <summary>Reads what collider <paramref name="i"/> listens to, and its place: a static one's in the world, a body's on its body.</summary>
    void SyncCollider(int i, int stepStamp)
    {
        ref var p = ref proxies[i];
        var col = colliders[i];
        var node = col.Node;
        var bodyObj = col.attachedBody?.Object ?? col.Object;
        if (p.ListenStamp != col.Object.liveStamp || p.ListenBodyStamp != bodyObj.liveStamp)
        {
            p.ListenStamp = col.Object.liveStamp;
            p.ListenBodyStamp = bodyObj.liveStamp;
            byte listen = Listeners.Of(col);
            if (listen != p.Listen)
            {
                p.Listen = listen;
                if (i < settled) world.broad.PairsStale();
            }
        }
        if (p.Kind == BodyKind.None) SyncStatic(i, stepStamp);
        else if (p.OnBodyNode) p.Scale = node.LossyScale;
        else
        {
            var bodyNode = col.attachedBody!.Node;
            if (node.Parent == bodyNode)
            {
                // A direct child: its local pose is already the offset, no world pose needed.
                var bs = bodyNode.LossyScale;
                p.RelPos = node.LocalPosition * bs;
                p.RelRot = node.LocalRotation;
                p.Scale = node.LocalScale * bs;
            }
            else ComputeRelative(i, col.attachedBody!);
        }
    }

    /// <summary>Places static collider <paramref name="i"/> where its node now is.</summary>
    void SyncStatic(int i, int stepStamp)
    {
        ref var p = ref proxies[i];
        var col = colliders[i];
        var node = col.Node;
        var pos = node.Position;
        var rot = node.Rotation;
        var scale = node.LossyScale;
        if (pos == p.RelPos && rot == p.RelRot && scale == p.Scale) return;
        p.RelPos = pos; p.RelRot = rot; p.Scale = scale;
        p.Shape = col.ComputeShape(pos, rot, scale);
        p.Shape.Bounds(out p.Min, out p.Max);
        staticMoved[i] = stepStamp;
        if (i < settled) LastStaticMove = stepStamp;
        if (!p.Trigger) world.solver.StaticMoved(i);
    }

    /// <summary>Places body colliders at their bodies' new poses.</summary>
    public void Place(int stepStamp)
    {
        escaped = false;
        if (indexStale) BuildIndex();
        changedCount = 0;
        placedByIndex = !placeAll;
        placeAll = false;
        if (!placedByIndex)
        {
            // Every collider is placed: any may have moved.
            driftedCount = settled;
            for (int i = 0; i < count; i++)
            {
                var kind = proxies[i].Kind;
                if (kind == BodyKind.Character) PlaceCharacterCollider(i);
                else if (kind == BodyKind.Solver) PlaceSolverCollider(i);
            }
        }
        else
        {
            // Only characters that are awake, were read from their nodes this step, or were put back by
            // the last step's rest snap can have moved.
            var chars = world.characters;
            var resting = chars.resting;
            var placeAt = chars.placeAt;
            for (int c = 0, n = chars.Count; c < n; c++)
            {
                if (resting[c] != 0 && placeAt[c] != stepStamp) continue;
                for (int k = charProxyStart[c], end = charProxyStart[c + 1]; k < end; k++)
                {
                    int i = charProxies[k];
                    PlaceCharacterCollider(i);
                    NoteChanged(i, stepStamp);
                }
            }
            for (int k = 0; k < solverProxyCount; k++)
            {
                PlaceSolverCollider(solverProxies[k]);
                NoteChanged(solverProxies[k], stepStamp);
            }
            // A transient collider of a character at rest is placed all the same: it is tested afresh.
            for (int i = settled; i < count; i++)
                if (proxies[i].Kind == BodyKind.Character) PlaceCharacterCollider(i);
        }
        // Static colliders moved by their nodes (zones that follow someone) count too. The list of
        // them is as fresh as the slots: any change to who owns a slot reads every collider first.
        for (int k = 0; k < staticCount; k++)
        {
            int i = staticSlots[k];
            escaped |= IsOutsideFat(in proxies[i]);
            if (staticMoved[i] == stepStamp) NoteChanged(i, stepStamp);
        }
    }

    void PlaceCharacterCollider(int i)
    {
        ref var p = ref proxies[i];
        ref var c = ref world.characters.states[p.Body];
        var pos = c.Position;
        var rot = c.Rotation;
        // Characters mostly keep their heading: the shape around the body is reused, only moved.
        ref var cache = ref shapeCaches[i];
        if (!(cache.Valid && rot == cache.Rotation && p.RelPos == cache.RelPos && p.RelRot == cache.RelRot && p.Scale == cache.Scale))
        {
            var offset = p.OnBodyNode ? Vector3.Zero : Vector3.Transform(p.RelPos, rot);
            var shapeRot = p.OnBodyNode ? rot : Quaternion.Normalize(rot * p.RelRot);
            var was = cache;
            cache.Shape = colliders[i].ComputeShape(offset, shapeRot, p.Scale);
            cache.Shape.Bounds(out var lmin, out var lmax);
            cache.Min = lmin - new Vector3(ContactSkin);
            cache.Max = lmax + new Vector3(ContactSkin);
            // A turn that reshapes what it takes up (a box, a collider off the body's axis) ends
            // its rest; an upright capsule turned about its axis is the same shape but for rounding.
            if (!(was.Valid && Near(was.Min, cache.Min) && Near(was.Max, cache.Max) && Near(was.Shape.A, cache.Shape.A) && Near(was.Shape.B, cache.Shape.B)))
                world.characters.resting[p.Body] = 0;
            cache.Rotation = rot;
            cache.RelPos = p.RelPos;
            cache.RelRot = p.RelRot;
            cache.Scale = p.Scale;
            cache.Valid = colliders[i].Kind != ShapeKind.Mesh;
        }
        p.Shape = cache.Shape;
        p.Shape.A += pos;
        p.Shape.B += pos;
        p.Min = cache.Min + pos;
        p.Max = cache.Max + pos;
        escaped |= i < settled && IsOutsideFat(in p);
    }

    void PlaceSolverCollider(int i)
    {
        ref var p = ref proxies[i];
        world.solver.Pose(p.Body, out var pos, out var rot);
        if (!p.OnBodyNode)
        {
            pos += Vector3.Transform(p.RelPos, rot);
            rot = Quaternion.Normalize(rot * p.RelRot);
        }
        p.Shape = colliders[i].ComputeShape(pos, rot, p.Scale);
        p.Shape.Bounds(out p.Min, out p.Max);
        escaped |= i < settled && IsOutsideFat(in p);
    }

    /// <summary>Whether two placements differ by less than a step at rest may (<see cref="CharacterBodies.RestShift"/> on every axis).</summary>
    static bool Near(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z)) < CharacterBodies.RestShift;
    }

    static bool IsOutsideFat(in Proxy p) =>
        (p.Min.X < p.FatMin.X) | (p.Min.Y < p.FatMin.Y) | (p.Min.Z < p.FatMin.Z) | (p.Max.X > p.FatMax.X) | (p.Max.Y > p.FatMax.Y) | (p.Max.Z > p.FatMax.Z);

    /// <summary>Moves the colliders of the characters the contact pass pushed by their pushes: only they moved since they were placed.</summary>
    public void PlacePushed(ReadOnlySpan<int> pushed, int stepStamp)
    {
        escaped = false;
        var states = world.characters.states;
        foreach (int c in pushed)
        {
            var d = states[c].Push;
            if (d == Vector3.Zero) continue;
            for (int k = charProxyStart[c], end = charProxyStart[c + 1]; k < end; k++)
            {
                int i = charProxies[k];
                ref var p = ref proxies[i];
                p.Shape.A += d;
                p.Shape.B += d;
                p.Min += d;
                p.Max += d;
                escaped |= i < settled && IsOutsideFat(in p);
                NoteChanged(i, stepStamp);
            }
        }
    }
}
