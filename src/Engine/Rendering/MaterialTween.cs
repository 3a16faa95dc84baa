using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Rendering;

/// <summary>
/// Blends a renderer's look toward another material over time (colour and emission), reaching it
/// exactly at the end. The renderer gets a material of its own first, so the shared one it wore
/// stays as it was for everyone else.
/// </summary>
public sealed class MaterialTween : Component
{
    /// <summary>The renderer to change. Required.</summary>
    [Required] public MeshRenderer? Renderer;

    /// <summary>The look to reach. Required.</summary>
    [Required] public Material? Target;

    /// <summary>Time to reach it (s). Default 1.</summary>
    public float Duration = 1f;

    Material? own, from;
    float elapsed;
    bool running;

    /// <summary>True while the blend runs.</summary>
    public bool IsRunning => running;

    /// <summary>Starts blending from the renderer's current look toward <see cref="Target"/>.</summary>
    /// <exception cref="InvalidOperationException">Renderer or target is missing.</exception>
    public void Play()
    {
        if (Renderer?.Material is null || Target is null)
            throw new InvalidOperationException($"{Object.Path}: MaterialTween needs a renderer with a material and a target; wire both.");
        var current = Renderer.Material;
        from = (from ?? current.Clone()).CopyFrom(current);
        if (own is null || Renderer.Material != own) own = current.Clone($"{current.Name} (own)");
        Renderer.Material = own;
        elapsed = 0;
        running = true;
        if (Duration <= 0) Finish();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!running) return;
        elapsed += Time.DeltaTime;
        if (elapsed >= Duration) { Finish(); return; }
        own!.SetLerp(from!, Target!, elapsed / Duration);
    }

    void Finish()
    {
        own!.CopyFrom(Target!);
        running = false;
    }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        if (!(Duration >= 0) || !float.IsFinite(Duration)) faults.Add(nameof(Duration), $"is {Duration}; give a time of 0 s or more.");
    }
}
