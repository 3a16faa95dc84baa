/*
 * Checks the two ways people move: bystanders walking a path and convinced followers keeping up
 * with the player. A path walker gets its waypoints through SetPath and moves pointIndex on when
 * it arrives. A follower chooses between running and stopping from its distance to the player and
 * the strength of the drag. The tests read the choice from the animator flags and from the agent's
 * speed and IsStopped.
 */
using System.Numerics;
using Megaphone.Game.Crowd;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Crowd;

public class MovementTests
{
    static (CrowdFixture F, PeopleController Person) Walker(Vector3[] path, Vector3 at)
    {
        PeopleController? person = null;
        var f = CrowdFixture.Build([path], (s, c) => person = c.Bystander("Walker", at).GetComponent<PeopleController>());
        person!.SetPath(f.Paths[0]);
        return (f, person);
    }

    [Fact]
    public void A_bystander_walks_its_path_as_a_loop()
    {
        var path = new Vector3[] { new(-20, 0, -20), new(-20, 0, -10), new(-12, 0, -10) };
        var (f, person) = Walker(path, path[0]);
        // It starts on waypoint 0, which counts as reached at once, so after one frame it is
        // heading for 1.
        f.Steps.Frames(1);
        Assert.Equal(1, person.pointIndex);
        Assert.True(person.animator!.GetBool("IsWalking"));
        Assert.Equal(1.5f, person.agent!.Speed);
        f.Steps.Until(() => person.pointIndex == 2, 900, "reaches waypoint 1");
        f.Steps.Until(() => person.pointIndex == 0, 900, "reaches waypoint 2");
        // The index turns to 1 again when waypoint 0 is reached. This closing leg is the diagonal
        // of about 12.8, longer than the legs of 10 and 8, hence the higher step limit.
        f.Steps.Until(() => person.pointIndex == 1, 1200, "back at waypoint 0");
    }

    [Fact]
    public void A_path_of_one_waypoint_is_walked_to_and_held()
    {
        var (f, person) = Walker([new(-10, 0, -10)], new Vector3(-15, 0, -10));
        f.Steps.Until(() => Vector3.Distance(person.Node.Position, new Vector3(-10, 0, -10)) < 1f, 600, "arrives");
        f.Steps.Frames(60);
        // With one waypoint the next index wraps back to 0, so the person keeps the same goal and
        // must not drift from it.
        Assert.Equal(0, person.pointIndex);
        Assert.True(Vector3.Distance(person.Node.Position, new Vector3(-10, 0, -10)) < 1.1f);
    }

    [Theory]
    [InlineData(5f, 0f, true, false)]     // standing player, far: run to it
    [InlineData(2f, 0f, false, true)]     // standing player, close: stop
    [InlineData(10.5f, 1f, false, true)]  // too far behind: wait even while the player runs
    [InlineData(8f, 1f, true, false)]     // running player: run, faster the farther
    public void A_follower_keeps_its_distance_by_the_drag_strength(float distance, float drag, bool running, bool stopped)
    {
        PeopleController? person = null;
        var f = CrowdFixture.Build(build: (s, c) =>
        {
            // The player stands at (5, 0, 5), so taking the distance from z puts the follower
            // exactly that far behind.
            person = c.Bystander("Follower", new Vector3(5, 0, 5 - distance)).GetComponent<PeopleController>()!;
            person.isConvinced = true;
            person.Object.Tag = "Convinced";
        });
        // A drag of 1 moves the finger 100 pixels to the right. With a drag of 0 there is no touch
        // and the player counts as standing.
        if (drag > 0) f.Steps.Press(300, 300).Frames(1).Move(300 + drag * 100, 300);
        // Keep the player in place while the finger is down.
        f.Game.Body.IsKinematic = true;
        f.Steps.Frames(1);
        Assert.Equal(running, person!.animator!.GetBool("IsRunning"));
        Assert.Equal(stopped, person.agent!.IsStopped);
        // The speed grows with the distance: at 8 behind and full drag it is 3 * 8 * 0.5 = 12.
        if (drag > 0 && running) Assert.Equal(3f * distance * 0.5f, person.agent.Speed, 1);
        Assert.Equal(distance, person.disToPlayer, 1);
    }

    [Fact]
    public void Between_three_and_four_metres_a_follower_keeps_doing_what_it_did()
    {
        PeopleController? person = null;
        var f = CrowdFixture.Build(build: (s, c) =>
        {
            // At z -1 the follower starts 6 away, beyond the band, so it is running when it enters
            // it.
            person = c.Bystander("Follower", new Vector3(5, 0, -1)).GetComponent<PeopleController>()!;
            person.isConvinced = true;
        });
        f.Steps.Frames(1);
        Assert.True(person!.animator!.GetBool("IsRunning"));
        // Below 4 but above 3 neither rule applies, so the run goes on. Without this band a
        // follower near one limit would flicker between running and stopping.
        f.Steps.Until(() => person.disToPlayer < 3.9f, 300, "closes in");
        Assert.True(person.animator.GetBool("IsRunning"));
        Assert.False(person.agent!.IsStopped);
        f.Steps.Until(() => person.agent.IsStopped, 300, "stops under 3 m");
        Assert.True(person.disToPlayer < 3.05f);
    }
}
