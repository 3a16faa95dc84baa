using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Physics;
using Megaphone.Game.Effects;

namespace Megaphone.Game.Vehicles;

/// <summary>
/// A water cannon: swings level toward the nearest convinced person that stays inside its aiming
/// volume (a trigger on the cannon's own object) and switches the jet and its push volume on and off.
/// </summary>
public sealed class WaterCannonController : Component
{
    /// <summary>The convinced person the cannon aims at.</summary>
    [NoCopy] public Node? currentTarget;

    /// <summary>True once any convinced person has been inside the aiming volume; never cleared.</summary>
    public bool thereIsTarget;

    /// <summary>The water jet.</summary>
    [Required] public ParticleSystem? waterParticle;

    /// <summary>The jet's push volume, active exactly while watering.</summary>
    [Required] public SceneObject? waterDisturber;

    /// <summary>True between <see cref="StartWatering"/> and <see cref="StopWatering"/>; a sound of the jet reads it.</summary>
    public bool isWatering;

    /// <summary>The jet's sound, heard exactly while watering; none for a silent cannon.</summary>
    public LoopingSound? jetSound;

    /// <inheritdoc/>
    protected override void OnCreate() => WaterDisturber.HearOnlyTheCrowdStay(Object);

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        var obj = other.Object;
        if (!obj.CompareTag("Convinced")) return;
        thereIsTarget = true;
        var here = Node.Position;
        var node = obj.Node;
        if (currentTarget is not null && Vector3.Distance(currentTarget.Position, here) <= Vector3.Distance(node.Position, here)) return;
        currentTarget = node;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!thereIsTarget || currentTarget is null) return;
        var node = Node;
        var to = currentTarget.Position - node.Position;
        to.Y = 0;
        if (MathX.IsZero(to)) return;
        var look = MathX.LookRotation(to, Vector3.UnitY);
        node.Rotation = MathX.Slerp(node.Rotation, look, Time.DeltaTime * 10f);
    }

    /// <summary>Turns the jet on: the particles play and the push volume is live.</summary>
    public void StartWatering()
    {
        isWatering = true;
        if (jetSound is not null) jetSound.volume = 1f;
        waterParticle!.Play();
        waterDisturber!.SetActive(true);
    }

    /// <summary>Turns the jet off.</summary>
    public void StopWatering()
    {
        isWatering = false;
        if (jetSound is not null) jetSound.volume = 0f;
        waterParticle!.Stop();
        waterDisturber!.SetActive(false);
    }
}
