using Megaphone.Engine.Audio;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Effects;

/// <summary>
/// Keeps a loop sounding where its object is while the object is active: a siren on a car's
/// light bar, a water jet on a cannon (whose controller sets <see cref="volume"/> to 0 between sprays).
/// At volume 0 the loop gives its place up, so parked vehicles do not use up the mixer's loops.
/// </summary>
public sealed class LoopingSound : Component
{
    /// <summary>The loop, for example <see cref="GameSounds.Siren"/>.</summary>
    [Required] public SoundClip? clip;

    /// <summary>Loudness 0 to 1; 0 keeps the loop's place but silent. Default: 1.</summary>
    public float volume = 1f;

    LoopHandle loop;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var audio = Scene.Audio;
        if (volume <= 0)
        {
            audio.StopLoop(loop);
            loop = default;
            return;
        }
        if (!audio.IsLooping(loop)) loop = audio.StartLoop(clip!, Node.Position, volume);
        else audio.SetLoop(loop, Node.Position, volume);
    }

    /// <inheritdoc/>
    protected override void OnDeactivate()
    {
        Scene.Audio.StopLoop(loop);
        loop = default;
    }
}
