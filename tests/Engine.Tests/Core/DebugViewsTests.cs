/*
 * Plays two F3 presses from a timeline and records the navigation flag after each of seven frames;
 * timeline frames count from 0, so the presses at 2 and 5 show in the third and sixth entries.
 */
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;

namespace Megaphone.Engine.Tests.Core;

public class DebugViewsTests
{
    [Fact]
    public void F3_from_a_timeline_switches_the_navigation_view_on_and_off()
    {
        var scene = new Scene("Views");
        scene.Input.AddSource(InputTimeline.Parse(new StringReader("{\"frame\":2,\"key\":\"F3\"}\n{\"frame\":5,\"key\":\"F3\"}"), "views.jsonl"));
        scene.Load();
        var seen = new List<bool>();
        for (int i = 0; i < 7; i++)
        {
            scene.Frame(1f / 60f);
            seen.Add(scene.DebugViews.Navigation);
        }
        Assert.Equal([false, false, true, true, true, false, false], seen);
    }
}
