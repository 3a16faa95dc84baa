using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>A solid pair with a character in it, as the contact pass reads it.</summary>
internal struct ContactPair
{
    /// <summary>The character's collider slot.</summary>
    public int A;

    /// <summary>The other collider's slot.</summary>
    public int B;

    /// <summary>A's character slot.</summary>
    public int CharA;

    /// <summary>B's character slot, the one's complement of a static B's collider slot, or <see cref="ContactPass.OtherIsSolver"/>.</summary>
    public int Other;

    /// <summary>Someone hears strikes of the pair: its touch is renewed every step, so it is tested whatever rests.</summary>
    public bool Heard;

    /// <summary>B does not give way (a pair search runs again whenever that could change).</summary>
    public bool Firm;
}

/// <summary>
/// The contacts of characters: pushes them out of each other (weighted by mass), out of static
/// geometry with friction, and out of solver bodies (which take the push back as an impulse);
/// records the first touch of a heard pair as a strike.
/// </summary>
/// <remarks>
/// Pairs whose character rests are passed over while the other side rests too, or is a static that
/// kept still; a push that reaches a resting character wakes it and visits its later pairs. Two
/// passes run: all pairs, then once more the pairs against what does not give way, so that a crowd
/// pressed against a wall ends the step outside it.
/// </remarks>
internal sealed class ContactPass(PhysicsWorld world)
{
    /// <summary>What <see cref="ContactPair.Other"/> holds for a solver body, whose moves are not followed: such pairs are tested whatever rests.</summary>
    internal const int OtherIsSolver = int.MinValue;

    /// <summary>A push from another body this steep (the vertical share of its direction) means one stands on the other.</summary>
    const float PropSlope = 0.5f;

    ContactPair[] contacts = new ContactPair[256];
    int contactCount;
    int[] firm = new int[256];
    int firmCount;

    // The pairs that touched (heard solids) in the last step and in this one, by serials.
    PairTable previous = new();
    PairTable current = new();

    // Every contact pair by character (those of character c are contactOf[contactOfStart[c] ..
    // contactOfStart[c + 1])), the pairs tested whatever rests, and which pairs this step visits.
    bool indexStale = true;
    // Characters that came after the index was made have no settled pairs in it.
    int indexedChars;
    int[] contactOfStart = new int[65];
    int[] contactOf = new int[128];
    int[] alwaysContacts = new int[16];
    int alwaysContactCount;
    byte[] contactDue = new byte[256];
    bool dueMode;

    // Characters pushed in this step's contact pass, each once.
    int[] pushedChars = new int[64];
    int pushedCount;
    int[] pushedStamp = new int[64];
    int stepStamp;

    /// <summary>The characters this step's pass pushed, each once.</summary>
    public ReadOnlySpan<int> Pushed => pushedChars.AsSpan(0, pushedCount);

    /// <summary>Sizes the per-step buffers for <paramref name="colliders"/> colliders, so that they do not grow during play.</summary>
    public void Reserve(int colliders)
    {
        int pairs = Math.Max(previous.Capacity, current.Capacity) / 4;
        if (colliders > pairs) { previous.Reserve(colliders); current.Reserve(colliders); }
        if (contacts.Length < colliders * 4) Array.Resize(ref contacts, colliders * 4);
        if (firm.Length < colliders) Array.Resize(ref firm, colliders);
    }

    /// <summary>A pair search starts: its contacts replace the last.</summary>
    public void BeginSearch()
    {
        contactCount = 0;
        indexStale = true;
    }

    public void Add(int a, int b)
    {
        if (contactCount == contacts.Length) Array.Resize(ref contacts, contactCount * 2);
        contacts[contactCount++] = Pair(a, b);
    }

    /// <summary>The pair of character collider <paramref name="a"/> and collider <paramref name="b"/>, as the pass reads it.</summary>
    ContactPair Pair(int a, int b)
    {
        var table = world.colliders;
        ref var pa = ref table.proxies[a];
        ref var pb = ref table.proxies[b];
        return new ContactPair
        {
            A = a, B = b, CharA = pa.Body,
            Other = pb.Kind switch { BodyKind.Character => pb.Body, BodyKind.None => ~b, _ => OtherIsSolver },
            Heard = ((pa.Listen | pb.Listen) & Listeners.Strike) != 0,
            Firm = !table.IsMovable(in pb),
        };
    }

    /// <summary>
    /// Resolves a pair with a transient collider in it, found afresh this step: after the settled
    /// pairs, both passes at once, whatever rests.
    /// </summary>
    public void ResolveTransient(int a, int b)
    {
        var pair = Pair(a, b);
        ResolveContact(in pair, 0);
        if (IsFirm(in pair)) ResolveContact(in pair, 1);
    }

    public void Resolve(int step)
    {
        stepStamp = step;
        world.events.BeginStrikes();
        firmCount = 0;
        pushedCount = 0;
        int charCount = world.characters.Count;
        if (pushedChars.Length < charCount) { pushedChars = new int[world.characters.states.Length]; pushedStamp = new int[world.characters.states.Length]; }
        if (world.colliders.LastStaticMove != stepStamp)
        {
            ResolveDue();
            return;
        }
        var resting = world.characters.resting;
        for (int pass = 0; pass < 2; pass++)
        {
            int count = pass == 0 ? contactCount : firmCount;
            for (int m = 0; m < count; m++)
            {
                int k = pass == 0 ? m : firm[m];
                ref var cand = ref contacts[k];
                // The second pass only pushes characters back out of what does not give way.
                if (pass == 0 && IsFirm(in cand))
                {
                    if (firmCount == firm.Length) Array.Resize(ref firm, firmCount * 2);
                    firm[firmCount++] = k;
                }
                if (resting[cand.CharA] != 0 && IsQuiet(in cand)) continue;
                ResolveContact(in cand, pass);
            }
        }
    }

    bool IsFirm(in ContactPair cand) => cand.Other == OtherIsSolver ? !world.colliders.IsMovable(in world.colliders.proxies[cand.B]) : cand.Firm;

    /// <summary>
    /// The contact pass of a step in which no static moved: only pairs with an awake character
    /// in them, or tested every step, are visited, in the same order as the whole list. A
    /// character woken by a push on the way has its later pairs visited too, as in the whole list.
    /// </summary>
    void ResolveDue()
    {
        if (indexStale) BuildIndex();
        Array.Clear(contactDue, 0, contactCount);
        for (int q = 0; q < alwaysContactCount; q++) contactDue[alwaysContacts[q]] = 1;
        var resting = world.characters.resting;
        for (int c = 0, n = Math.Min(world.characters.Count, indexedChars); c < n; c++)
            if (resting[c] == 0) MarkContactsOf(c);
        dueMode = true;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int k = NextDue(0); k >= 0; k = NextDue(k + 1))
                if (pass == 0 || IsFirm(in contacts[k])) ResolveContact(in contacts[k], pass);
        }
        dueMode = false;
    }

    /// <summary>The first pair from <paramref name="from"/> on that this step visits, or −1. Pairs marked while the pass runs are seen.</summary>
    int NextDue(int from)
    {
        int at = contactDue.AsSpan(from, contactCount - from).IndexOfAnyExcept((byte)0);
        return at < 0 ? -1 : from + at;
    }

    void MarkContactsOf(int c)
    {
        for (int m = contactOfStart[c], end = contactOfStart[c + 1]; m < end; m++) contactDue[contactOf[m]] = 1;
    }

    /// <summary>A resting character was pushed awake during the contact pass: in the due pass, its pairs are visited from here on.</summary>
    void Woken(int c)
    {
        world.characters.resting[c] = 0;
        if (dueMode && c < indexedChars) MarkContactsOf(c);
    }

    void BuildIndex()
    {
        indexStale = false;
        int charCount = world.characters.Count;
        indexedChars = charCount;
        if (contactOfStart.Length < charCount + 1) contactOfStart = new int[world.characters.states.Length + 1];
        if (contactOf.Length < 2 * contactCount) contactOf = new int[2 * contacts.Length];
        if (alwaysContacts.Length < contactCount) alwaysContacts = new int[contacts.Length];
        if (contactDue.Length < contactCount) contactDue = new byte[contacts.Length];
        Array.Clear(contactOfStart, 0, charCount + 1);
        alwaysContactCount = 0;
        for (int k = 0; k < contactCount; k++)
        {
            ref var cand = ref contacts[k];
            contactOfStart[cand.CharA]++;
            if (cand.Other >= 0) contactOfStart[cand.Other]++;
            if (cand.Heard || cand.Other == OtherIsSolver) alwaysContacts[alwaysContactCount++] = k;
        }
        CountingSort.CountsToEnds(contactOfStart.AsSpan(0, charCount + 1));
        for (int k = contactCount - 1; k >= 0; k--)
        {
            ref var cand = ref contacts[k];
            contactOf[--contactOfStart[cand.CharA]] = k;
            if (cand.Other >= 0) contactOf[--contactOfStart[cand.Other]] = k;
        }
    }

    void ResolveContact(in ContactPair cand, int pass)
    {
        var table = world.colliders;
        var states = world.characters.states;
        ref var pa = ref table.proxies[cand.A];
        ref var pb = ref table.proxies[cand.B];
        ref var ca = ref states[pa.Body];
        bool bPushed = pb.Kind == BodyKind.Character;
        var pushB = bPushed ? states[pb.Body].Push : Vector3.Zero;
        // A character's box is wider than its shape by the contact skin, so boxes apart
        // mean shapes further apart than any test could report: about a third of the
        // pairs in a crowd end here, before any shape is copied.
        var from = pa.Min + ca.Push - pushB;
        var to = pa.Max + ca.Push - pushB;
        if ((to.X < pb.Min.X) | (pb.Max.X < from.X) | (to.Y < pb.Min.Y) | (pb.Max.Y < from.Y) | (to.Z < pb.Min.Z) | (pb.Max.Z < from.Z)) return;
        var sa = pa.Shape;
        sa.A += ca.Push; sa.B += ca.Push;
        var sb = pb.Shape;
        if (bPushed) { sb.A += pushB; sb.B += pushB; }
        if (!Narrow.Penetration(in sa, in sb, table.colliders[cand.B], out var n, out float depth, out var point)) return;
        if (pass == 0 && ((pa.Listen | pb.Listen) & Listeners.Strike) != 0)
        {
            ulong key = PairTable.Key(pa.Serial, pb.Serial);
            int was = previous.Find(key);
            if (depth < (was >= 0 ? -ColliderTable.ContactSkin : 0f)) return;
            if (was >= 0) previous[was].Seen = stepStamp;
            var lo = pa.Serial < pb.Serial ? table.colliders[cand.A] : table.colliders[cand.B];
            var hi = pa.Serial < pb.Serial ? table.colliders[cand.B] : table.colliders[cand.A];
            current.Add(key, PairTable.TouchPair, lo, hi);
            if (was < 0) RecordStrike(cand.A, cand.B, n, point);
        }
        // Overlaps smaller than the rest snap are left alone: pushed apart, two characters at
        // rest would be put back where they stood, and the push would only wake them.
        if (depth <= CharacterBodies.RestShift) return;
        Separate(cand.A, cand.B, n, depth, point);
    }

    /// <summary>
    /// Whether a pair whose character rests can be passed over: the other side rests too, or is
    /// static and kept still. Both stood this way through a whole step that moved neither, so
    /// testing them again would find the same. A static that moved ends the rest: the character's
    /// footing may have gone with it.
    /// </summary>
    bool IsQuiet(in ContactPair pair)
    {
        var resting = world.characters.resting;
        int other = pair.Other;
        if (other < 0 && other != OtherIsSolver && world.colliders.staticMoved[~other] == stepStamp)
        {
            resting[pair.CharA] = 0;
            return false;
        }
        if (pair.Heard) return false;
        return other >= 0 ? resting[other] != 0 : other != OtherIsSolver;
    }

    void Separate(int ia, int ib, Vector3 n, float depth, Vector3 point)
    {
        var proxies = world.colliders.proxies;
        var states = world.characters.states;
        var resting = world.characters.resting;
        var solver = world.solver;
        ref var pa = ref proxies[ia];
        ref var pb = ref proxies[ib];
        ref var ca = ref states[pa.Body];
        float wa = ca.InvMass;
        float wb = pb.Kind switch
        {
            BodyKind.Character => states[pb.Body].InvMass,
            BodyKind.Solver => solver.InverseMass(pb.Body),
            _ => 0f,
        };
        float w = wa + wb;
        if (w <= 0) return;
        var shiftA = n * (depth * wa / w);
        ca.Position += shiftA;
        ca.Push += shiftA;
        if (wa > 0) { ca.Sleeping = false; if (resting[pa.Body] != 0) Woken(pa.Body); NotePushed(pa.Body); }
        // Held up by another body, a character stays awake: it must fall when that moves away.
        bool propped = pb.Kind != BodyKind.None && MathF.Abs(n.Y) > PropSlope;
        if (propped) ca.ProppedStep = stepStamp;
        Vector3 vb = Vector3.Zero;
        if (pb.Kind == BodyKind.Character)
        {
            ref var cb = ref states[pb.Body];
            var shiftB = n * (-depth * wb / w);
            cb.Position += shiftB;
            cb.Push += shiftB;
            if (wb > 0) { cb.Sleeping = false; if (resting[pb.Body] != 0) Woken(pb.Body); NotePushed(pb.Body); }
            if (propped) cb.ProppedStep = stepStamp;
            vb = cb.Velocity;
        }
        else if (pb.Kind == BodyKind.Solver)
        {
            if (wb > 0) solver.Nudge(pb.Body, n * (-depth * wb / w));
            vb = solver.PointVelocity(pb.Body, point);
        }
        var rel = ca.Velocity - vb;
        float vn = Vector3.Dot(rel, n);
        if (vn >= 0) return;
        float e = MathF.Max(pa.Bounce, pb.Bounce);
        float j = -(1 + e) * vn / w;
        var impulse = n * j;
        if (pb.Kind != BodyKind.Character)
        {
            // Characters slide past each other; against the world and solver bodies they grip.
            var vt = rel - n * vn;
            float vtLen = vt.Length();
            if (vtLen > 1e-6f)
            {
                float mu = (pa.Friction + pb.Friction) * 0.5f;
                float jt = MathF.Min(vtLen / w, mu * j);
                impulse -= vt * (jt / vtLen);
            }
        }
        ca.Velocity += impulse * wa;
        if (pb.Kind == BodyKind.Character) states[pb.Body].Velocity -= impulse * wb;
        else if (pb.Kind == BodyKind.Solver && wb > 0) solver.ImpulseAt(pb.Body, -impulse, point);
    }

    void NotePushed(int c)
    {
        if (pushedStamp[c] == stepStamp) return;
        pushedStamp[c] = stepStamp;
        pushedChars[pushedCount++] = c;
    }

    void RecordStrike(int ia, int ib, Vector3 n, Vector3 point)
    {
        var table = world.colliders;
        ref var pa = ref table.proxies[ia];
        ref var pb = ref table.proxies[ib];
        var va = world.characters.states[pa.Body].Velocity;
        var vb = pb.Kind switch
        {
            BodyKind.Character => world.characters.states[pb.Body].Velocity,
            BodyKind.Solver => world.solver.PointVelocity(pb.Body, point),
            _ => Vector3.Zero,
        };
        world.events.AddStrike(table.colliders[ia], table.colliders[ib], pa.Serial, pb.Serial, point, n, vb - va);
    }

    /// <summary>Touching pairs of this step become the last step's; pairs not met again have simply ended.</summary>
    public void FinishPairs()
    {
        (previous, current) = (current, previous);
        current.Clear();
    }
}
