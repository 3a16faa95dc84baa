using Megaphone.Engine.Audio;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Game.Crowd;

namespace Megaphone.Game.Effects;

/// <summary>
/// The two sounds that go on all the time: the megaphone's voice, as loud as the megaphone is out
/// while the zone convinces, and the crowd's murmur, louder the more followers there are. Put it on
/// the convincing zone; both loops start with it and stop when it is deactivated.
/// </summary>
public sealed class CrowdVoices : Component
{
    /// <summary>The convincing zone, read for how far the megaphone is out and where the player is.</summary>
    [Required] public Detector? zone;

    /// <summary>Followers as last counted.</summary>
    public int followers;

    /// <summary>Frames between two counts of the followers: a walk over every person, twice a second is plenty. Default: 30.</summary>
    public int countEvery = 30;

    LoopHandle megaphone, murmur;
    int untilCount;
    float murmurVolume;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var audio = Scene.Audio;
        var player = zone!.playerT!;
        if (--untilCount <= 0)
        {
            untilCount = countEvery;
            followers = PeopleController.CountFollowers(Scene);
        }
        // Eased, so a crowd that grows by one swells rather than jumps.
        murmurVolume += (GameSounds.MurmurVolume(followers) - murmurVolume) * MathF.Min(1f, Time.UnscaledDeltaTime * 2f);
        if (!audio.IsLooping(megaphone)) megaphone = audio.StartLoop(GameSounds.Megaphone, player.Position, 0f);
        if (!audio.IsLooping(murmur)) murmur = audio.StartLoop(GameSounds.Murmur, player.Position, 0f);
        // The megaphone speaks only while someone is being won over, not while it merely shrinks away.
        audio.SetLoop(megaphone, player.Position, zone.targetScale > 0 ? zone.megaphoneScale : 0f);
        audio.SetLoop(murmur, player.Position, murmurVolume);
    }

    /// <inheritdoc/>
    protected override void OnDeactivate()
    {
        Scene.Audio.StopLoop(megaphone);
        Scene.Audio.StopLoop(murmur);
        megaphone = murmur = default;
    }
}
