using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;

namespace Megaphone.Game.Frame;

/// <summary>
/// A test walker: runs its object's navigation agent from point 0 to point 1 and back, forever,
/// with the running clip on, to watch steering and locomotion without the game's logic.
/// </summary>
public sealed class RunTest : Component
{
    /// <summary>The points walked between; the first two are used back and forth.</summary>
    public List<Node> points = new();

    /// <summary>The point being walked to.</summary>
    public int index;

    NavAgent? agent;

    /// <inheritdoc/>
    protected override void OnCreate() => agent = GetComponent<NavAgent>();

    /// <inheritdoc/>
    protected override void OnStart() => GetComponent<Animator>()?.SetBool("IsRunning", true);

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        // With no point there is nowhere to go; with one the walker goes there and stays.
        if (agent is null || points.Count == 0) return;
        if (index >= points.Count) index = 0;
        var goal = points[index].Position;
        agent.Destination = goal;
        if (System.Numerics.Vector3.Distance(Node.Position, goal) < 2f)
            index = index == 1 || index + 1 >= points.Count ? 0 : index + 1;
    }
}
