using System.Numerics;
using System.Runtime.CompilerServices;

namespace Megaphone.Engine.Animation;

/// <summary>Rotation blending used by the animator: normalised linear interpolation along the short arc.</summary>
public static class Pose
{
    /// <summary>Blend of <paramref name="a"/> and <paramref name="b"/> at <paramref name="t"/> (unclamped), unit length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Normalize(a + (b - a) * t);
    }
}
