using Megaphone.Engine.Core;

namespace Megaphone.Engine.Rendering;

/// <summary>Draws a shared <see cref="Rendering.Mesh"/> with a <see cref="Rendering.Material"/> at its node's world pose.</summary>
public sealed class MeshRenderer : Component
{
    internal int renderSlot = -1;

    /// <summary>The geometry. Required.</summary>
    public Mesh? Mesh;

    /// <summary>The look. Required; assign another material to swap the look.</summary>
    public Material? Material;

    /// <summary>
    /// Another renderer whose material this one draws with, so that several parts of one look (a
    /// shirt's torso and sleeves) change together when the source's material is swapped. Default: none.
    /// </summary>
    public MeshRenderer? MaterialFrom;

    /// <summary>The material actually drawn: <see cref="MaterialFrom"/>'s when set, else <see cref="Material"/>.</summary>
    public Material? EffectiveMaterial => MaterialFrom is { } source ? source.Material : Material;

    /// <summary>False hides the renderer without deactivating its object. Default: true.</summary>
    public bool Visible = true;

    /// <summary>Radius of a soft round shadow drawn on the ground under the node (m); 0 for none.</summary>
    public float BlobShadowRadius;

    /// <summary>Shorthand: attaches a renderer with <paramref name="mesh"/> and <paramref name="material"/>.</summary>
    public static MeshRenderer On(SceneObject obj, Mesh mesh, Material material) =>
        obj.Add(new MeshRenderer { Mesh = mesh, Material = material });

    /// <inheritdoc/>
    protected override void OnActivate() => Scene.Renderers.Add(this);

    /// <inheritdoc/>
    protected override void OnDeactivate() => Scene.Renderers.Remove(this);
}
