using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;

namespace Megaphone.Scale;

/// <summary>
/// Humanoids walking and running on a blend of clips with a second layer (the megaphone pose)
/// over the base, every figure posed every frame (no camera, so no level of detail): one frame.
/// Nothing reads a bone, as headless, so a pose is noted but never blended.
/// </summary>
public class AnimationSuite : IScaleSuite
{
    /// <inheritdoc/>
    public virtual string Name => "animation";

    /// <inheritdoc/>
    public string Unit => "frame";

    /// <inheritdoc/>
    public int[] DefaultCounts => [200, 2000];

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = new Scene("Animation bench", 7);
        var animators = new Animator[count];
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var root = scene.CreateObject($"Figure {i}");
            root.Node.LocalPosition = new Vector3(i % side, 0, i / side) * 1.5f;
            HumanoidBuilder.Build(root, Outfits.Bystander(scene.Random), HumanoidControllers.Player);
            root.Add<PlayerEvents>();
            animators[i] = root.GetComponent<Animator>()!;
        }
        scene.Load();
        int magnitude = HumanoidControllers.Player.ParameterId("Magnitude");
        for (int i = 0; i < count; i++)
        {
            animators[i].SetFloat(magnitude, 0.2f + 0.7f * (i % 10) / 10f);
            animators[i].SetLayerWeight(4, 0.6f);
        }
        // Run long enough for the JIT to finish optimising the frame before the runner measures it.
        var hands = ReadsBones ? new Node[count] : [];
        for (int i = 0; i < hands.Length; i++) hands[i] = animators[i].GetComponent<Rig>()!.Bone(HumanoidRig.HandR);
        void Frame()
        {
            scene.Frame(1f / 60f);
            foreach (var hand in hands) _ = hand.LocalRotation;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 600) Frame();
        return Frame;
    }

    /// <summary>True when every figure's hand is read after each frame, as drawing or a held prop reads it.</summary>
    protected virtual bool ReadsBones => false;

    /// <summary>Receives the player clips' events (the bench only counts them).</summary>
    public sealed class PlayerEvents : Component
    {
        /// <summary>Events received.</summary>
        public int Calls;

        /// <summary>Standing blow lands.</summary>
        public void HitPolice() => Calls++;

        /// <summary>Running blow lands.</summary>
        public void HitPoliceRunning() => Calls++;

        /// <summary>Pick-up grabs.</summary>
        public void PickUpItem() => Calls++;

        /// <summary>Gun fires.</summary>
        public void ShootWithShotgun() => Calls++;
    }
}

/// <summary>
/// The same figures with one bone of each read after every frame, as the drawing reads the
/// figures in view: beside <see cref="AnimationSuite"/>, the difference is what blending the
/// poses costs on the thread that reads them.
/// </summary>
public sealed class ReadAnimationSuite : AnimationSuite
{
    /// <inheritdoc/>
    public override string Name => "animation-read";

    /// <inheritdoc/>
    protected override bool ReadsBones => true;
}
