using System.Diagnostics;
using System.Globalization;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Hosting;
using Megaphone.Engine.Physics;
using Megaphone.Game.Crowd;
using Megaphone.Game.Police;
using Megaphone.Game.Vehicles;

namespace Megaphone.App;

/// <summary>What a soak run saw.</summary>
internal readonly record struct SoakSummary(double SceneSeconds, long Frames, int ObjectsAlive, int Objects, int Exceptions, int NonFinite, long MemoryStart, long MemoryEnd, string? FirstError, int MostFallen = 0)
{
    /// <summary>What lives in the scene at the end: the police vehicles and the characters.</summary>
    public SoakCensus Census { get; init; }

    /// <summary>Milliseconds a frame took over the last minute of scene time before each of <see cref="Soak.Marks"/> reached (NaN where not reached).</summary>
    public double[] MillisecondsAtMarks { get; init; } = [];

    /// <summary>The characters alive at each of <see cref="Soak.Marks"/> reached, to read the frame's cost against.</summary>
    public SoakCensus[] CensusAtMarks { get; init; } = [];

    /// <summary>No exception and no position that is not a finite number.</summary>
    public bool Clean => Exceptions == 0 && NonFinite == 0;

    /// <inheritdoc/>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"soak: {SceneSeconds:0} s scene time in {Frames} frames; objects alive {ObjectsAlive} of {Objects}; exceptions {Exceptions}; non-finite positions {NonFinite}; managed memory {MemoryStart / 1048576.0:0.0} MB at start, {MemoryEnd / 1048576.0:0.0} MB at end")
        + $"; {Census}; fallen bodies still in the scene at most {MostFallen}; ms a frame over the minute before " + string.Join(", ", MarkTexts())
        + (FirstError is null ? "" : $"; first error: {FirstError}");

    IEnumerable<string> MarkTexts()
    {
        for (int i = 0; i < Soak.Marks.Length; i++)
        {
            double ms = i < MillisecondsAtMarks.Length ? MillisecondsAtMarks[i] : double.NaN;
            if (double.IsNaN(ms)) yield return string.Create(CultureInfo.InvariantCulture, $"{Soak.Marks[i]:0} s: not reached");
            else
            {
                var c = i < CensusAtMarks.Length ? CensusAtMarks[i] : default;
                yield return string.Create(CultureInfo.InvariantCulture, $"{Soak.Marks[i]:0} s: {ms:0.00} ({c.OfficersAlive} officers and {c.PeopleAlive} people alive, {c.WaterTrucks} water trucks)");
            }
        }
    }
}

/// <summary>The police vehicles sent and gone, the water trucks among them (they never go), and the officers and people alive.</summary>
internal readonly record struct SoakCensus(int VehiclesSpawned, int VehiclesVanished, int OfficersAlive, int PeopleAlive, int WaterTrucks = 0)
{
    /// <summary>Counts them in <paramref name="scene"/>.</summary>
    public static SoakCensus Of(Scene scene)
    {
        var spawner = scene.FindFirst<PoliceManager>();
        var cars = new List<CarControllerAI>();
        scene.FindAll(cars);
        int vanished = 0;
        foreach (var c in cars) if (c.allPolicesAreDead) vanished++;
        var officers = new List<PoliceController>();
        scene.FindAll(officers, includeInactive: false);
        int police = 0;
        foreach (var o in officers) if (!o.isDead) police++;
        var people = new List<PeopleController>();
        scene.FindAll(people, includeInactive: false);
        int alive = 0;
        foreach (var p in people) if (!p.isDead) alive++;
        // Trucks never leave, and their jets spray on: their number grows with the game's length.
        var trucks = new List<WaterTruckAI>();
        scene.FindAll(trucks, includeInactive: false);
        return new SoakCensus(spawner?.vehiclesSpawned ?? 0, vanished, police, alive, trucks.Count);
    }

    /// <inheritdoc/>
    public override string ToString() =>
        $"police vehicles {VehiclesSpawned} sent, {VehiclesVanished} gone, {WaterTrucks} of them water trucks, which stay; officers alive {OfficersAlive}; people alive {PeopleAlive}";
}

/// <summary>
/// Runs a scene for a long time at full speed and counts what went wrong instead of stopping: a
/// frame that throws is counted and the run goes on, and every object's position is checked at
/// the end (and once a minute of scene time) for numbers that are not finite.
/// </summary>
internal static class Soak
{
    /// <summary>Scene times at which the frame's cost over the minute before is taken (s).</summary>
    public static readonly double[] Marks = [600, 1800, 3600];

    public static SoakSummary Run(Scene scene, long frames, float dt, Action<Scene>? afterFrame)
    {
        GC.Collect();
        long memoryStart = GC.GetTotalMemory(forceFullCollection: true);
        int exceptions = 0, nonFinite = 0;
        string? first = null;
        long checkEvery = Math.Max(1, (long)(60 / dt));
        long countEvery = Math.Max(1, (long)(1 / dt));
        int mostFallen = 0;
        var fallen = new FallenCounter();
        var atMarks = new double[Marks.Length];
        var censusAt = new SoakCensus[Marks.Length];
        Array.Fill(atMarks, double.NaN);
        int mark = 0;
        long minuteStart = -1, minuteFrame = 0;
        for (long i = 0; i < frames; i++)
        {
            if (mark < Marks.Length)
            {
                double now = scene.Time.Now;
                if (minuteStart < 0 && now >= Marks[mark] - 60 - dt * 0.5) (minuteStart, minuteFrame) = (Stopwatch.GetTimestamp(), i);
                if (now >= Marks[mark] - dt * 0.5)
                {
                    if (minuteStart >= 0 && i > minuteFrame)
                    {
                        atMarks[mark] = Stopwatch.GetElapsedTime(minuteStart).TotalMilliseconds / (i - minuteFrame);
                        censusAt[mark] = SoakCensus.Of(scene);
                    }
                    mark++;
                    minuteStart = -1;
                }
            }
            try
            {
                scene.Frame(dt);
                afterFrame?.Invoke(scene);
            }
            // A trace that cannot be written ends the soak: counting it would hide a full disk.
            catch (Exception e) when (e is not OutputFileException)
            {
                exceptions++;
                first ??= $"{e.GetType().Name} in frame {scene.Time.FrameCount}: {e.Message.ReplaceLineEndings(" ")}";
            }
            if ((i + 1) % checkEvery == 0) nonFinite = Math.Max(nonFinite, CountNonFinite(scene));
            if ((i + 1) % countEvery == 0) mostFallen = Math.Max(mostFallen, fallen.Count(scene, walkAll: (i + 1) % checkEvery == 0));
        }
        nonFinite = Math.Max(nonFinite, CountNonFinite(scene));
        int alive = 0, all = 0;
        foreach (var o in scene.AllObjects())
        {
            all++;
            if (o.ActiveInHierarchy) alive++;
        }
        // The last mark is reached after the last frame when the run is exactly that long.
        if (mark < Marks.Length && scene.Time.Now >= Marks[mark] - dt * 0.5 && minuteStart >= 0 && frames > minuteFrame)
            atMarks[mark] = Stopwatch.GetElapsedTime(minuteStart).TotalMilliseconds / (frames - minuteFrame);
        var census = SoakCensus.Of(scene);
        if (mark < Marks.Length && !double.IsNaN(atMarks[mark])) censusAt[mark] = census;
        long memoryEnd = GC.GetTotalMemory(forceFullCollection: true);
        return new SoakSummary(scene.Time.Now, frames, alive, all, exceptions, nonFinite, memoryStart, memoryEnd, first, mostFallen) { Census = census, MillisecondsAtMarks = atMarks, CensusAtMarks = censusAt };
    }

    static int CountNonFinite(Scene scene)
    {
        int n = 0;
        foreach (var o in scene.AllObjects())
            if (!MathX.IsFinite(o.Node.Position)) n++;
        return n;
    }
}

/// <summary>
/// Bodies that fell and are still in the scene (limp, frozen or sinking): corpses that did not go
/// away would pile up here. Counted once a second, which must not walk the whole scene: in the late
/// game its thousands of characters with their bones and props made that walk a twentieth of the
/// soak's time, and so of the milliseconds a frame it reports. The characters that come later are
/// new roots of the scene (people from the doors, officers, vehicles), so a count walks only the
/// roots added since the last; the whole scene is walked again once a minute, for what was moved.
/// </summary>
internal sealed class FallenCounter
{
    readonly List<Ragdoll> ragdolls = new();
    int rootsWalked;

    public int Count(Scene scene, bool walkAll)
    {
        var roots = scene.Roots;
        if (walkAll || roots.Count < rootsWalked)
        {
            ragdolls.Clear();
            rootsWalked = 0;
        }
        for (; rootsWalked < roots.Count; rootsWalked++) roots[rootsWalked].GetComponentsInChildren(ragdolls, includeInactive: true);
        int n = 0;
        foreach (var r in ragdolls)
            if (r.HasFallen && r.Object.ActiveInHierarchy) n++;
        return n;
    }
}
