/*
 * Checks timed and per-frame blending of one material toward another. Scenes run through
 * SceneSteps at its default 1/60 s step, so results depend on simulated frames, not the clock. One
 * test shares a material between two renderers to show that a tween changes only its own
 * renderer's look.
 */
using Megaphone.Engine.Rendering;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Rendering;

public class MaterialTweenTests
{
    [Fact]
    public void A_tween_reaches_its_target_exactly_and_leaves_the_shared_material_alone()
    {
        var shared = new Material("Skin", new Color(1, 0.8f, 0.6f));
        var dark = new Material("Dark", new Color(0.1f, 0.1f, 0.1f), new Color(0.2f, 0, 0));
        MeshRenderer body = null!, other = null!;
        MaterialTween tween = null!;
        var steps = SceneSteps.Build(s =>
        {
            body = MeshRenderer.On(s.CreateObject("Body"), Mesh.Box, shared);
            other = MeshRenderer.On(s.CreateObject("Other"), Mesh.Box, shared);
            tween = body.Object.Add(new MaterialTween { Renderer = body, Target = dark, Duration = 1.5f });
        });
        tween.Play();
        steps.Seconds(0.75f);
        // Halfway through 1.5 s, red has gone from 1 toward 0.1, so about 0.55.
        Assert.InRange(body.Material!.Color.R, 0.5f, 0.6f);
        // Total time is now 1.75 s, past the duration, so the end colours are compared exactly.
        steps.Seconds(1f);
        Assert.False(tween.IsRunning);
        Assert.Equal(dark.Color, body.Material!.Color);
        Assert.Equal(dark.Emission, body.Material.Emission);
        Assert.Same(shared, other.Material);
        Assert.Equal(new Color(1, 0.8f, 0.6f), shared.Color);
    }

    [Fact]
    public void Lerping_toward_a_material_every_frame_closes_in_on_it()
    {
        var m = new Material("Body", Color.White);
        var target = new Material("Dark", Color.Black, new Color(0.5f, 0.5f, 0.5f));
        var steps = SceneSteps.Build(_ => { });
        for (int i = 0; i < 90; i++)
        {
            // At rate 2 for 1.5 s, exponential decay leaves about e^-3, or 0.05, of the gap, which
            // the bounds below allow for.
            m.LerpToward(target, MathX.RateWeight(2, steps.Dt));
            steps.Frames(1);
        }
        Assert.InRange(m.Color.R, 0f, 0.06f);
        Assert.InRange(m.Emission.R, 0.47f, 0.5f);
        m.LerpToward(target, 1);
        Assert.Equal(target.Color, m.Color);
    }
}
