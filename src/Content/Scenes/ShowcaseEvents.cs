using System.Numerics;
using Megaphone.Content.Effects;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;

namespace Megaphone.Content.Scenes;

/// <summary>Answers every animation event a figure's clips call by showing the matching effect at the hand.</summary>
public sealed class ShowcaseEvents : Component
{
    /// <summary>Where effects come from; none shows nothing.</summary>
    public EffectPool? Pool;

    Rig? rig;
    bool quiet;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        rig = GetComponent<Rig>();
        quiet = GetComponent<ShowcaseDirector>()?.Quiet ?? false;
    }

    Vector3 Hand => rig?.HandSocket?.Position ?? Node.Position + Vector3.UnitY;

    void Burst(Func<Scene, string, SceneObject> effect, Vector3 at)
    {
        if (quiet || Pool is null) return;
        Pool.Play(effect, at);
    }

    /// <summary>A blow lands.</summary>
    public void HitPolice() => Burst(ParticleEffects.HitSpark, Hand + Node.Forward * 0.2f);
    /// <summary>A running blow lands.</summary>
    public void HitPoliceRunning() => HitPolice();
    /// <summary>An officer's blow lands.</summary>
    public void HitPeople() => HitPolice();
    /// <summary>An officer's blow on the player lands (shown once, by <see cref="HitPeople"/>).</summary>
    public void HitPlayer() { }
    /// <summary>The hand closes on an item.</summary>
    public void PickUpItem() { }
    /// <summary>A gun fires.</summary>
    public void ShootWithShotgun()
    {
        Burst(ParticleEffects.ShotFlash, Hand + Node.Forward * 0.6f);
        Burst(ParticleEffects.BulletImpact, Node.Position + Node.Forward * 4 + Vector3.UnitY);
    }
    /// <summary>A grenade leaves the hand; smoke where it lands.</summary>
    public void ShootWithGrenadeSmoke() => Burst(ParticleEffects.SmokeCloud, Node.Position + Node.Forward * 3.5f);
    /// <summary>A stone is taken up.</summary>
    public void EnableStone() { }
    /// <summary>A stone flies.</summary>
    public void ThrowStone() => Burst(ParticleEffects.HitSpark, Node.Position + Node.Forward * 3.3f + Vector3.UnitY * 1.2f);
    /// <summary>A shoe is taken up.</summary>
    public void EnableShow() { }
    /// <summary>A shoe flies; an angry face answers.</summary>
    public void ThrowShoe() => Burst(ParticleEffects.AngryEmoji, Node.Position + Vector3.UnitY * 3f);
    /// <summary>A fire bottle is taken up.</summary>
    public void EnableCoctail() { }
    /// <summary>A fire bottle flies and bursts.</summary>
    public void ThrowCoctail() => Burst(ParticleEffects.FireBurst, Node.Position + Node.Forward * 3.3f);
}
