using System.Numerics;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Game.Effects;

namespace Megaphone.Game.Crowd;

public sealed partial class PeopleController
{
    /// <summary>
    /// The fill sequence, run on the convincing zone: progress rises at <see cref="convincingRate"/>
    /// while the megaphone is out, the lamp's light grows with it, and past 1 the person is convinced.
    /// The ring argument is not used.
    /// </summary>
    public IEnumerator<Wait> FillConvinceBar(Node convincingCircle)
    {
        convinceValue = 0;
        gettingConvinced = true;
        playerDetector!.convinceCount++;
        Object.Tag = "GettingConvinced";
        while (gettingConvinced)
        {
            if (playerDetector.playerIsReadyToConvince)
            {
                lamp!.SetActive(true);
                convinceValue += convincingRate * Time.DeltaTime;
                lightOfLamp!.LocalScale = new Vector3(convinceValue);
                if (convinceValue > 1) PeopleIsConvinced();
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The bystander walked out of the zone before the end: all progress is lost.</summary>
    public void StopConvincing()
    {
        if (!gettingConvinced) return;
        lamp!.SetActive(false);
        gettingConvinced = false;
        convinceValue = 0;
        playerDetector!.convinceCount--;
        Object.Tag = "People";
    }

    /// <summary>The person joins the crowd: its look, a 1 s cheer, its sensors, and a replacement owed.</summary>
    public void PeopleIsConvinced()
    {
        StartSequence(CompleteFirstCheer());
        Scene.Audio.Play(GameSounds.Cheer, Node.Position);
        var lampAnimator = lamp!.GetComponent<Animator>();
        if (lampAnimator is not null) lampAnimator.Enabled = true;
        isConvinced = true;
        peopleDetectorScript?.Object.SetActive(true);
        pickUpper?.SetActive(true);
        Object.Tag = "Convinced";
        modelRenderer!.Material = convincedMaterial;
        StartSequence(playerDetector!.ConvincingIsDone());
        gettingConvinced = false;
        agent!.Radius = 0.6f;
    }

    /// <summary>The cheer after conversion: the person stands still for 1 s.</summary>
    public IEnumerator<Wait> CompleteFirstCheer()
    {
        firstCheer = true;
        agent!.IsStopped = true;
        animator!.SetBool(isWalking, false);
        animator.SetBool(isRunning, false);
        yield return Wait.Seconds(1f);
        firstCheer = false;
    }

    /// <summary>A sequence that lights the lamp and grows its light to full size; content may start it.</summary>
    public IEnumerator<Wait> GrowLight()
    {
        lightScale = 0;
        lightIsGrowing = true;
        lamp!.SetActive(true);
        while (lightIsGrowing)
        {
            lightScale += 0.5f * Time.DeltaTime;
            lightOfLamp!.LocalScale = new Vector3(lightScale);
            if (lightScale > 0.7f)
            {
                lightScale = 1;
                lightOfLamp.LocalScale = Vector3.One;
                lightIsGrowing = false;
            }
            yield return Wait.NextFrame;
        }
    }
}
