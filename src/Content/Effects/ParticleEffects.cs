using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Rendering;

namespace Megaphone.Content.Effects;

/// <summary>
/// The particle effects of the game, each built as an object with one <see cref="ParticleSystem"/>.
/// One-shot effects play when activated and deactivate themselves when done, so pools can hand
/// them out again; the smoke cloud and the water spray keep going until stopped.
/// </summary>
public static class ParticleEffects
{
    /// <summary>A bright burst of sparks where a blow lands (0.35 s).</summary>
    public static SceneObject HitSpark(Scene scene, string name = "Hit spark") => Make(scene, name, p =>
    {
        p.Duration = 0.1f;
        p.Bursts = [new ParticleBurst(0, 18)];
        p.MaxParticles = 24;
        p.Lifetime = new FloatRange(0.18f, 0.35f);
        p.StartSpeed = new FloatRange(3f, 6.5f);
        p.StartSize = new FloatRange(0.08f, 0.16f);
        p.StartColorA = Color.FromHex(0xFFF2A8);
        p.StartColorB = Color.FromHex(0xFFB23F);
        p.EndColor = new Color(1, 0.5f, 0.2f, 0);
        p.EndSize = 0.3f;
        p.Gravity = 1.2f;
        p.Drag = 2f;
        p.Additive = true;
    });

    /// <summary>Dust and chips kicked up where a bullet strikes (0.5 s).</summary>
    public static SceneObject BulletImpact(Scene scene, string name = "Bullet impact") => Make(scene, name, p =>
    {
        p.Duration = 0.1f;
        p.Bursts = [new ParticleBurst(0, 14)];
        p.MaxParticles = 16;
        p.Lifetime = new FloatRange(0.25f, 0.5f);
        p.StartSpeed = new FloatRange(1.5f, 4f);
        p.StartSize = new FloatRange(0.06f, 0.12f);
        p.StartColorA = Color.FromHex(0xD8CBB0);
        p.StartColorB = Color.FromHex(0x8C8374);
        p.EndColor = new Color(1, 1, 1, 0);
        p.Gravity = 1.5f;
        p.Look = ParticleLook.Mesh;
        p.Mesh = Mesh.Box;
    });

    /// <summary>A short muzzle flash along the node's forward (0.12 s).</summary>
    public static SceneObject ShotFlash(Scene scene, string name = "Shot flash") => Make(scene, name, p =>
    {
        p.Duration = 0.05f;
        p.Bursts = [new ParticleBurst(0, 8)];
        p.MaxParticles = 8;
        p.Shape = ParticleShape.Cone;
        p.ConeAngleDegrees = 12;
        p.Lifetime = new FloatRange(0.06f, 0.12f);
        p.StartSpeed = new FloatRange(2f, 7f);
        p.StartSize = new FloatRange(0.2f, 0.4f);
        p.StartColorA = Color.FromHex(0xFFF7D6);
        p.StartColorB = Color.FromHex(0xFFC24A);
        p.EndColor = new Color(1, 0.6f, 0.2f, 0);
        p.Space = SimulationSpace.Local;
        p.Additive = true;
    });

    /// <summary>A grey smoke cloud rolling out of a grenade, until stopped (looping).</summary>
    public static SceneObject SmokeCloud(Scene scene, string name = "Smoke cloud") => Make(scene, name, p =>
    {
        p.Duration = 3f;
        p.Looping = true;
        p.Rate = 30;
        p.MaxParticles = 160;
        p.Radius = 0.4f;
        p.Lifetime = new FloatRange(2.5f, 4f);
        p.StartSpeed = new FloatRange(0.3f, 1.2f);
        p.StartSize = new FloatRange(0.6f, 1.1f);
        p.StartColorA = new Color(0.82f, 0.84f, 0.86f, 0.7f);
        p.StartColorB = new Color(0.62f, 0.64f, 0.68f, 0.6f);
        p.EndColor = new Color(1, 1, 1, 0);
        p.EndSize = 3f;
        p.Gravity = -0.04f;
        p.Drag = 0.6f;
    }, deactivate: false);

    /// <summary>The flare of a fire bottle bursting on the ground (1.2 s).</summary>
    public static SceneObject FireBurst(Scene scene, string name = "Fire burst") => Make(scene, name, p =>
    {
        p.Duration = 0.6f;
        p.Bursts = [new ParticleBurst(0, 30)];
        p.Rate = 40;
        p.MaxParticles = 64;
        p.Shape = ParticleShape.Cone;
        p.ConeAngleDegrees = 35;
        p.Radius = 0.6f;
        p.Lifetime = new FloatRange(0.4f, 0.9f);
        p.StartSpeed = new FloatRange(1.5f, 4f);
        p.StartSize = new FloatRange(0.3f, 0.6f);
        p.StartColorA = Color.FromHex(0xFFE066);
        p.StartColorB = Color.FromHex(0xFF6A1A);
        p.EndColor = new Color(0.7f, 0.15f, 0.05f, 0);
        p.EndSize = 1.6f;
        p.Gravity = -0.3f;
        p.Drag = 1.5f;
        p.Additive = true;
    }, upright: true);

    /// <summary>The glass and spirit of a fire bottle flashing apart where it lands (0.4 s), the same whichever way it faces.</summary>
    public static SceneObject BottleBlast(Scene scene, string name = "Bottle blast") => Make(scene, name, p =>
    {
        p.Duration = 0.1f;
        p.Bursts = [new ParticleBurst(0, 16)];
        p.MaxParticles = 16;
        p.Radius = 0.2f;
        p.Lifetime = new FloatRange(0.2f, 0.4f);
        p.StartSpeed = new FloatRange(3f, 6f);
        p.StartSize = new FloatRange(0.15f, 0.3f);
        p.StartColorA = Color.FromHex(0xFFF7D6);
        p.StartColorB = Color.FromHex(0xFFC24A);
        p.EndColor = new Color(1, 0.4f, 0.1f, 0);
        p.EndSize = 0.5f;
        p.Gravity = 1f;
        p.Drag = 3f;
        p.Additive = true;
    });

    /// <summary>
    /// A pool of flames licking up from where a fire bottle burst, about 1 m round, burning for
    /// the 1 s its burn volume hurts and dying down 0.8 s later; flames rise whichever way it faces.
    /// </summary>
    public static SceneObject FlamePool(Scene scene, string name = "Flame pool") => Make(scene, name, p =>
    {
        p.Duration = 1f;
        p.Bursts = [new ParticleBurst(0, 14)];
        p.Rate = 30;
        p.MaxParticles = 48;
        p.Radius = 1f;
        p.Lifetime = new FloatRange(0.45f, 0.8f);
        p.StartSpeed = new FloatRange(0.2f, 0.8f);
        p.StartSize = new FloatRange(0.45f, 0.8f);
        p.StartColorA = Color.FromHex(0xFFE066);
        p.StartColorB = Color.FromHex(0xFF5A14);
        p.EndColor = new Color(0.6f, 0.1f, 0.02f, 0);
        p.EndSize = 1.3f;
        p.Gravity = -1.6f;
        p.Drag = 1.5f;
        p.Additive = true;
    });

    /// <summary>A water cannon's jet along the node's forward, until stopped (looping).</summary>
    public static SceneObject WaterSpray(Scene scene, string name = "Water spray") => Make(scene, name, p =>
    {
        p.Duration = 1f;
        p.Looping = true;
        p.Rate = 180;
        p.MaxParticles = 320;
        p.Shape = ParticleShape.Cone;
        p.ConeAngleDegrees = 6;
        p.Radius = 0.08f;
        p.Lifetime = new FloatRange(1.1f, 1.6f);
        p.StartSpeed = new FloatRange(11f, 14f);
        p.StartSize = new FloatRange(0.12f, 0.22f);
        p.StartColorA = new Color(0.85f, 0.93f, 1f, 0.85f);
        p.StartColorB = new Color(0.55f, 0.75f, 0.95f, 0.7f);
        p.EndColor = new Color(1, 1, 1, 0.1f);
        p.EndSize = 2.2f;
        p.Gravity = 1f;
        p.Drag = 0.3f;
    }, deactivate: false);

    /// <summary>A water cannon's jet along the node's forward, until stopped: denser and whiter than a fountain's spray, so it reads from the high camera (looping).</summary>
    public static SceneObject WaterJet(Scene scene, string name = "Water jet") => Make(scene, name, p =>
    {
        p.Duration = 1f;
        p.Looping = true;
        p.Rate = 260;
        p.MaxParticles = 420;
        p.Shape = ParticleShape.Cone;
        p.ConeAngleDegrees = 4;
        p.Radius = 0.1f;
        p.Lifetime = new FloatRange(0.9f, 1.3f);
        p.StartSpeed = new FloatRange(12f, 14f);
        p.StartSize = new FloatRange(0.22f, 0.34f);
        p.StartColorA = new Color(0.92f, 0.97f, 1f, 0.95f);
        p.StartColorB = new Color(0.65f, 0.82f, 1f, 0.9f);
        p.EndColor = new Color(0.9f, 0.95f, 1f, 0.25f);
        p.EndSize = 1.5f;
        p.Gravity = 1f;
        p.Drag = 0.3f;
        // A parked truck sprays for the rest of the game, and trucks keep coming: a jet nobody
        // sees is set out afresh when it comes into view instead of moved particle by particle.
        p.RestsUnseen = true;
    }, deactivate: false);

    /// <summary>Happy faces popping up over a person (1.5 s).</summary>
    public static SceneObject HappyEmoji(Scene scene, string name = "Happy emoji") => Emoji(scene, name, EmojiPictures.Happy);

    /// <summary>Angry faces popping up over a person (1.5 s).</summary>
    public static SceneObject AngryEmoji(Scene scene, string name = "Angry emoji") => Emoji(scene, name, EmojiPictures.Angry);

    static SceneObject Emoji(Scene scene, string name, ParticleImage face) => Make(scene, name, p =>
    {
        p.Duration = 0.3f;
        p.Bursts = [new ParticleBurst(0, 3), new ParticleBurst(0.15f, 2)];
        p.MaxParticles = 6;
        p.Shape = ParticleShape.Cone;
        p.ConeAngleDegrees = 35;
        p.Radius = 0.3f;
        p.Lifetime = new FloatRange(1f, 1.5f);
        p.StartSpeed = new FloatRange(1f, 1.8f);
        p.StartSize = new FloatRange(0.55f, 0.8f);
        p.EndColor = new Color(1, 1, 1, 0);
        p.EndSize = 1.3f;
        p.Drag = 1.2f;
        p.Image = face;
    }, upright: true);

    static SceneObject Make(Scene scene, string name, Action<ParticleSystem> setup, bool deactivate = true, bool upright = false)
    {
        var obj = scene.CreateObject(name);
        // Upright effects aim their cone at the sky (+Z turned to +Y).
        if (upright) obj.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var p = new ParticleSystem { DeactivateOnFinish = deactivate };
        setup(p);
        obj.Add(p);
        return obj;
    }
}
