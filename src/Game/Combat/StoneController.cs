using System.Collections;
using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Effects;

namespace Megaphone.Game.Combat;

/// <summary>
/// A stone a person throws: it hurts the first officer it meets in flight, and a second after it
/// first touches the ground it freezes, shrinks away and deactivates, ready to be taken again.
/// </summary>
public sealed class StoneController : Component
{
    /// <summary>Damage dealt to the officer hit. Default: 50.</summary>
    public float damage = 50f;

    /// <summary>The hit-spark pool.</summary>
    public HitPaticleManager? hitPaticleManager;

    /// <summary>True once this throw has hurt an officer.</summary>
    public bool hitted;

    /// <summary>True once this throw has touched the ground.</summary>
    public bool grounded;

    /// <summary>The stone's rigid body.</summary>
    [Required] public RigidBody? rb;

    /// <summary>The stone's local scale as placed, taken at creation.</summary>
    public Vector3 firstScale;

    /// <summary>The hand node that holds the stone between throws.</summary>
    [Required] public Node? firstParent;

    /// <summary>True while the stone is shrinking away.</summary>
    public bool scalingDown;

    /// <summary>Knock-back a stone gives an officer it fells.</summary>
    public const float KnockBack = 1.2f;

    // One shrinking sequence per stone, reused, so that a landing allocates nothing.
    Shrinking? shrinking;

    /// <inheritdoc/>
    protected override void OnCreate() => firstScale = Node.LocalScale;

    /// <inheritdoc/>
    /// <remarks>Taken into the hand: back at the hand's origin at full size; the rotation and the body's kinematic flag stay as they are.</remarks>
    protected override void OnActivate()
    {
        var node = Node;
        node.SetParent(firstParent, keepWorldPose: false);
        node.LocalPosition = Vector3.Zero;
        node.LocalScale = firstScale;
        hitted = false;
        grounded = false;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        // The stone flies on: the officers behind the first are not hurt.
        if (hitted || !OfficerHits.Hurt(other, damage, Node, KnockBack)) return;
        hitted = true;
        hitPaticleManager?.EnableStoneParticle(Node);
        Scene.Audio.Play(GameSounds.StoneHit, Node.Position);
    }

    /// <inheritdoc/>
    protected override void OnStrike(in Strike strike)
    {
        if (grounded || !strike.Other.Object.CompareTag("Ground")) return;
        grounded = true;
        // Softer on the street than on a helmet.
        Scene.Audio.Play(GameSounds.StoneHit, Node.Position, 0.45f);
        Schedule(nameof(MakeItStop), 1f);
    }

    /// <summary>Freezes the landed stone where it lies and starts it shrinking; due 1 s after the first ground contact.</summary>
    public void MakeItStop()
    {
        rb!.IsKinematic = true;
        StartSequence(MakeItDisappear());
    }

    /// <summary>
    /// The shrinking: 1 unit of scale per second on every axis, from this frame on, until the
    /// scale's x is below 0.1, when the stone deactivates.
    /// </summary>
    public IEnumerator<Wait> MakeItDisappear()
    {
        shrinking ??= new Shrinking(this);
        shrinking.Restart();
        return shrinking;
    }

    void ShrinkOneFrame()
    {
        var node = Node;
        node.LocalScale -= Vector3.One * Time.DeltaTime;
        if (node.LocalScale.X >= 0.1f) return;
        scalingDown = false;
        Object.SetActive(false);
    }

    /// <summary>The shrinking written out as a sequence that can be run again.</summary>
    sealed class Shrinking(StoneController stone) : IEnumerator<Wait>
    {
        bool started;

        public void Restart() => started = false;

        public Wait Current => Wait.NextFrame;

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!started)
            {
                started = true;
                stone.scalingDown = true;
            }
            if (!stone.scalingDown) return false;
            stone.ShrinkOneFrame();
            return true;
        }

        public void Reset() => Restart();

        public void Dispose() { }
    }
}
