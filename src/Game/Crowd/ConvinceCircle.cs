using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Crowd;

/// <summary>One ring sprite of the convincing zone.</summary>
public sealed class ConvinceCircle : Component
{
    /// <summary>The ring's renderer; its material is the ring's own, so its colour can change alone.</summary>
    [Required] public Megaphone.Engine.Rendering.MeshRenderer? image;

    /// <summary>Colour the ring shows when it appears.</summary>
    public Megaphone.Engine.Rendering.Color normalColor = Megaphone.Engine.Rendering.Color.White;

    /// <summary>Colour a shrinking ring turns to.</summary>
    public Megaphone.Engine.Rendering.Color redColor = new(1, 0.2f, 0.2f);

    /// <summary>The shrinking ring's remaining size.</summary>
    public float delta;

    /// <inheritdoc/>
    protected override void OnActivate() => image!.Material!.Color = normalColor;

    /// <summary>A sequence that shrinks the ring away in about 0.5 s while it turns red.</summary>
    public IEnumerator<Wait> TurnToRed()
    {
        delta = Node.LocalScale.X;
        while (delta > 0)
        {
            var material = image!.Material!;
            material.Color = Megaphone.Engine.Rendering.Color.Lerp(material.Color, redColor, 3f * Time.DeltaTime);
            delta -= 2f * Time.DeltaTime;
            Node.LocalScale = new Vector3(delta);
            yield return Wait.NextFrame;
        }
        Node.LocalScale = Vector3.Zero;
        Object.SetActive(false);
    }
}
