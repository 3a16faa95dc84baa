using Megaphone.Engine.Input;

namespace Megaphone.Engine.Core;

/// <summary>
/// The engine's own developer views, switched by keys read from the scene's input like any other
/// key, so a timeline or a test switches them as the window's keyboard does. The window draws
/// what is switched on; a headless run keeps the flags and draws nothing.
/// </summary>
public sealed class DebugViews
{
    /// <summary>The key that switches the navigation view. Default: F3.</summary>
    public Key NavigationKey { get; set; } = Key.F3;

    /// <summary>True while the navigation view (blocked cells, paths, velocities) is shown. Default: false.</summary>
    public bool Navigation { get; set; }

    /// <summary>Reads this frame's keys; runs right after the input stage, before any component.</summary>
    internal void Read(Input.Input input)
    {
        if (input.GetKeyDown(NavigationKey)) Navigation = !Navigation;
    }
}
