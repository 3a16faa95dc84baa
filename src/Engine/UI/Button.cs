using System.Numerics;
using System.Reflection;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;

namespace Megaphone.Engine.UI;

/// <summary>One call a <see cref="Button"/> makes when clicked: a public parameterless method of a component, by name.</summary>
/// <param name="Target">The component whose method is called.</param>
/// <param name="Method">The name of a public instance method with no parameters.</param>
public readonly record struct ButtonCall(Component? Target, string Method);

/// <summary>
/// A clickable rectangle: a primary pointer press inside it followed by the release inside it
/// (in the same frame or later) is a click, which calls every <see cref="OnClick"/> target in
/// order and then the <see cref="Clicked"/> listeners.
/// </summary>
/// <remarks>
/// The button covers <see cref="Widget.Size"/>; leave the size at zero to cover the rectangle of
/// another widget on the same object (the image that draws the button). It draws nothing itself.
/// An inactive or disabled button does not click.
/// </remarks>
public sealed class Button : Widget
{
    Action[] resolved = [];
    ButtonCall[] resolvedFrom = [];
    bool armed;

    /// <summary>Creates a button that takes its rectangle from another widget on its object.</summary>
    public Button() => Size = Vector2.Zero;

    /// <summary>False ignores the pointer (the button stays drawn by its image). Default: true.</summary>
    public bool Interactable = true;

    /// <summary>The component methods called on a click, in order. Content fills this; each method is looked up once.</summary>
    public List<ButtonCall> OnClick = new();

    /// <summary>Raised on every click, after the <see cref="OnClick"/> targets: code that reacts to the button without a method name.</summary>
    public event Action? Clicked;

    /// <summary>Number of clicks so far.</summary>
    public int ClickCount { get; private set; }

    /// <summary>Adds a call of <paramref name="target"/>'s public parameterless method <paramref name="method"/>.</summary>
    /// <exception cref="ArgumentException">The target's class has no such method.</exception>
    public void AddTarget(Component target, string method)
    {
        ArgumentNullException.ThrowIfNull(target);
        var call = new ButtonCall(target, method);
        if (Find(call) is null) throw new ArgumentException($"{Describe()}: {target.GetType().Name} has no public parameterless void method '{method}'.", nameof(method));
        OnClick.Add(call);
    }

    /// <summary>The rectangle the button answers to this frame (pixels, origin bottom-left). False when it cannot be seen.</summary>
    public bool TryGetHitRect(out ScreenRect rect)
    {
        if (Size != Vector2.Zero) return TryGetScreenRect(out rect);
        var components = Object.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Widget w and not Button) return w.TryGetScreenRect(out rect);
        return TryGetScreenRect(out rect);
    }

    /// <summary>True when a click at <paramref name="screenPoint"/> (pixels, origin bottom-left) would hit this live, interactable button.</summary>
    public bool Hits(Vector2 screenPoint) => IsLive && Interactable && TryGetHitRect(out var rect) && rect.Contains(screenPoint);

    /// <summary>Clicks the button as if pressed and released: calls every target, then the listeners.</summary>
    public void Click()
    {
        Resolve();
        ClickCount++;
        foreach (var call in resolved) call();
        Clicked?.Invoke();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var input = Input;
        if (input.GetPointerDown(PointerButton.Primary)) armed = Hits(input.PointerPosition);
        if (input.GetPointerUp(PointerButton.Primary))
        {
            bool click = armed && Hits(input.PointerPosition);
            armed = false;
            if (click) Click();
        }
    }

    private protected override void OnHidden() => armed = false;

    /// <inheritdoc/>
    protected override void CheckContent(Checking.ContentFaults faults)
    {
        base.CheckContent(faults);
        for (int i = 0; i < OnClick.Count; i++)
        {
            var call = OnClick[i];
            if (call.Target is null)
                faults.Add($"{nameof(OnClick)}[{i}]", "has no target component; wire the component whose method the button calls.");
            else if (Find(call) is null)
                faults.Add($"{nameof(OnClick)}[{i}]", $"{call.Target.GetType().Name} on {call.Target.Object?.Path} has no public parameterless void method '{call.Method}'.");
        }
    }

    void Resolve()
    {
        if (resolvedFrom.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(OnClick))) return;
        var actions = new Action[OnClick.Count];
        for (int i = 0; i < actions.Length; i++)
        {
            var call = OnClick[i];
            var method = Find(call) ?? throw new InvalidOperationException(
                $"{Describe()}: OnClick[{i}] names '{call.Method}', which {call.Target?.GetType().Name ?? "an empty target"} does not have as a public parameterless void method.");
            actions[i] = method.CreateDelegate<Action>(call.Target);
        }
        resolved = actions;
        resolvedFrom = OnClick.ToArray();
    }

    static MethodInfo? Find(ButtonCall call)
    {
        if (call.Target is null || string.IsNullOrEmpty(call.Method)) return null;
        var method = call.Target.GetType().GetMethod(call.Method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return method is not null && method.ReturnType == typeof(void) ? method : null;
    }

    string Describe() => Object is null ? nameof(Button) : $"Button on {Object.Path}";
}
