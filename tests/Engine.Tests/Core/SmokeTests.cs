/*
 * Builds the smallest scene, one object with one counting component, and checks that three frames
 * give exactly three updates, so OnUpdate runs once a frame.
 */
using Megaphone.Engine.Core;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Core;

public class SmokeTests
{
    sealed class Counter : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void A_loaded_scene_updates_its_components()
    {
        Counter? counter = null;
        var steps = SceneSteps.Build(s => counter = s.CreateObject("A").Add<Counter>());
        steps.Frames(3);
        Assert.Equal(3, counter!.Updates);
    }
}
