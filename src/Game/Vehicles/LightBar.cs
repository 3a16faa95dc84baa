using Megaphone.Engine.Checking;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.Core;
using Megaphone.Game.Effects;

namespace Megaphone.Game.Vehicles;

/// <summary>A police vehicle's roof lights: red and blue flash in turn while it drives, and go dark once it stops.</summary>
public sealed class LightBar : Component
{
    /// <summary>The vehicle whose drive the lights follow.</summary>
    [Required] public PoliceDriver? vehicle;

    /// <summary>The red lamp.</summary>
    [Required] public MeshRenderer? red;

    /// <summary>The blue lamp.</summary>
    [Required] public MeshRenderer? blue;

    /// <summary>Materials: red lit and dark, blue lit and dark.</summary>
    [Required] public Material? redOn, redOff, blueOn, blueOff;

    /// <summary>The siren, which wails while the lights flash; none for a silent vehicle.</summary>
    public LoopingSound? siren;

    /// <summary>Flashes per second (each lamp lights once per flash).</summary>
    public float flashRate = 3f;

    /// <summary>Seconds the lights keep flashing after the vehicle has parked.</summary>
    public float afterParking = 4f;

    /// <summary>Seconds since the lights began.</summary>
    public float clock;

    /// <summary>Seconds since the vehicle parked.</summary>
    public float sinceParked;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var v = vehicle!;
        clock += Time.DeltaTime;
        sinceParked = v.parked ? sinceParked + Time.DeltaTime : 0f;
        bool on = !v.parked || sinceParked < afterParking;
        bool redTurn = (int)(clock * flashRate * 2f) % 2 == 0;
        red!.Material = on && redTurn ? redOn : redOff;
        blue!.Material = on && !redTurn ? blueOn : blueOff;
        if (siren is not null) siren.volume = on ? 1f : 0f;
    }
}
