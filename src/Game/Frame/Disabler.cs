using Megaphone.Engine.Core;

namespace Megaphone.Game.Frame;

/// <summary>
/// A distance culler: shows its first child only while the player is within <see cref="dis"/>
/// of it along the world z axis (the axis the city's streets are seen along); distance across
/// does not count.
/// </summary>
public sealed class Disabler : Component
{
    /// <summary>The latest distance measured along z (m).</summary>
    public float disToCam;

    /// <summary>The player.</summary>
    public Node? playerT;

    /// <summary>Show distance (m).</summary>
    public float dis = 40f;

    /// <summary>The group shown or hidden: the first child, found before the first frame.</summary>
    public SceneObject? mainGroup;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (Node.ChildCount > 0) mainGroup = Node.GetChild(0).Object;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (playerT is null || mainGroup is null) return;
        disToCam = MathF.Abs(Node.Position.Z - playerT.Position.Z);
        mainGroup.SetActive(disToCam < dis);
    }
}
