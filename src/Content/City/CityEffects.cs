using System.Numerics;
using Megaphone.Content.Effects;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.UI;
using Megaphone.Game.Crowd;
using Megaphone.Game.Effects;
using Megaphone.Game.Player;
using Megaphone.Game.Police;

namespace Megaphone.Content.City;

/// <summary>
/// The feedback pools of the city: damage numbers, hit sparks, emoji bursts. They are handed to
/// fighters here alone, so the player, every person and every officer show the same feedback.
/// </summary>
public sealed class CityEffects
{
    /// <summary>Damage numbers over whoever was hit.</summary>
    public required DamageTextManager DamageTexts { get; init; }

    /// <summary>Sparks where blows land.</summary>
    public required HitPaticleManager HitSparks { get; init; }

    /// <summary>Throttled emoji bursts over fighting people.</summary>
    public required EmojiParticleManager Emojis { get; init; }

    /// <summary>Builds the pools, sized for the largest fights.</summary>
    public static CityEffects Build(Scene scene, int damageTexts = 32, int sparks = 24, int emojis = 8)
    {
        var root = scene.CreateObject("Effects");
        var texts = root.Add<DamageTextManager>();
        for (int i = 0; i < damageTexts; i++)
        {
            var canvas = scene.CreateObject($"Damage Text {i + 1}", root);
            canvas.Add(new Canvas { Space = CanvasSpace.World, SortingOrder = 5, ReferenceSize = Interface.GameInterface.Reference });
            var textObj = scene.CreateObject("Text", canvas);
            // The number starts clear above the health bar, and the canvases the pool hands out one
            // after another start apart, so a burst of hits on one spot reads as several numbers.
            textObj.Node.LocalPosition = TextStart(i) / PixelsPerUnit;
            var label = textObj.Add(new TextLabel { FontSize = 30, Color = Color.FromHex(0xFF3B30), Size = new Vector2(160, 40) });
            // Local units are pixels: the number climbs about 90 px in 1.2 s, fading from 0.5 s.
            canvas.Add(new DamageText { damageText = label, damageTextT = textObj.Node, maxHeaight = 1500, climbingSpeed = 1100, reducingAlphaSpeed = 1.2f });
            canvas.GetComponent<Canvas>()!.PixelsPerUnit = PixelsPerUnit;
            texts.damageTexts.Add(label);
            texts.damageCanvases.Add(canvas);
            canvas.SetActive(false);
        }
        var hits = root.Add<HitPaticleManager>();
        hits.hitParticles.AddRange(EffectStock.Make(root.Node, sparks, i => ParticleEffects.HitSpark(scene, $"Hit Spark {i + 1}")));
        var faces = root.Add<EmojiParticleManager>();
        faces.emojiParticles.AddRange(EffectStock.Make(root.Node, emojis,
            i => i % 2 == 0 ? ParticleEffects.HappyEmoji(scene, $"Emoji {i + 1}") : ParticleEffects.AngryEmoji(scene, $"Emoji {i + 1}")));
        return new CityEffects { DamageTexts = texts, HitSparks = hits, Emojis = faces };
    }

    const float PixelsPerUnit = 0.08f;

    // Screen pixels above the canvas (2 m over the victim, just under its health bar) and across.
    static readonly float[] Across = [0, -58, 58, -29, 29];

    static Vector3 TextStart(int i) => new(Across[i % Across.Length], 34 + 20 * (i / Across.Length % 3), 0);

    /// <summary>Gives the player the sparks and damage numbers.</summary>
    public void Serve(PlayerController player)
    {
        player.hitPaticleManager = HitSparks;
        player.damageTextManager = DamageTexts;
    }

    /// <summary>Gives a person the sparks, damage numbers and emoji bursts.</summary>
    public void Serve(PeopleController person)
    {
        person.hitPaticleManager = HitSparks;
        person.damageTextManager = DamageTexts;
        person.emojiParticleManager = Emojis;
        CityThrows.Serve(person, HitSparks);
    }

    /// <summary>Gives an officer the sparks and damage numbers.</summary>
    public void Serve(PoliceController officer)
    {
        officer.hitPaticleManager = HitSparks;
        officer.damageTextManager = DamageTexts;
    }
}
