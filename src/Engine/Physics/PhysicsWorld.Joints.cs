/*
 * Answers per-body joint calls without touching any state: the count is 0 for every body, and the
 * rest return at once.
 */
namespace Megaphone.Engine.Physics;

public sealed partial class PhysicsWorld
{
    static int JointCount(RigidBody rb) { _ = rb; return 0; }
    void RebuildJointsOf(RigidBody rb) { _ = rb; }
    void DropJointsOf(RigidBody rb) { _ = rb; }
    void RemoveJointsOf(RigidBody rb) { _ = rb; }
}
