using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Frame;

/// <summary>
/// The follow camera: trails the player (or, after <see cref="ChangeTarget"/>, the car) at the
/// offset the scene placed it at, easing toward its goal every physics step. It never rotates.
/// </summary>
public sealed class CamCam : Component
{
    /// <summary>Follow rate (1/s): the fraction of the remaining gap closed per second.</summary>
    public float cameraSpeed = 3f;

    /// <summary>The player's node.</summary>
    [Required] public Node? playerT;

    /// <summary>Camera position minus player position, taken once before the first frame.</summary>
    public Vector3 offset;

    /// <summary>While true the camera follows <see cref="playerT"/>, otherwise <see cref="target"/>.</summary>
    public bool isShowingPlayer = true;

    /// <summary>The node followed when <see cref="isShowingPlayer"/> is false.</summary>
    public Node? target;

    /// <inheritdoc/>
    protected override void OnStart() => offset = Node.Position - playerT!.Position;

    /// <inheritdoc/>
    protected override void OnPhysicsStep()
    {
        var followed = isShowingPlayer ? playerT : target;
        // Nothing to follow (a scene that starts on a missing target): hold still rather than jump.
        if (followed is null) return;
        var goal = followed.Position + offset;
        float t = Math.Clamp(Time.FixedDeltaTime * cameraSpeed, 0f, 1f);
        var here = Node.Position;
        Node.Position = here + (goal - here) * t;
    }

    /// <summary>Switches the camera to follow <paramref name="newTarget"/> from now on.</summary>
    public void ChangeTarget(Node newTarget)
    {
        target = newTarget;
        isShowingPlayer = false;
    }

    /// <summary>A sequence that ramps <see cref="cameraSpeed"/> from 3 up to 10, adding the frame time once per frame.</summary>
    public IEnumerator<Wait> ChangeCameraSpeed()
    {
        cameraSpeed = 3f;
        while (cameraSpeed < 10f)
        {
            yield return Wait.NextFrame;
            cameraSpeed += Time.DeltaTime;
        }
    }
}
