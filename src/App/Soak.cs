using System.Globalization;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Hosting;

namespace Megaphone.App;

/// <summary>What a soak run saw.</summary>
internal readonly record struct SoakSummary(double SceneSeconds, long Frames, int ObjectsAlive, int Objects, int Exceptions, int NonFinite, long MemoryStart, long MemoryEnd, string? FirstError)
{
    /// <summary>No exception and no position that is not a finite number.</summary>
    public bool Clean => Exceptions == 0 && NonFinite == 0;

    /// <inheritdoc/>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"soak: {SceneSeconds:0} s scene time in {Frames} frames; objects alive {ObjectsAlive} of {Objects}; exceptions {Exceptions}; non-finite positions {NonFinite}; managed memory {MemoryStart / 1048576.0:0.0} MB at start, {MemoryEnd / 1048576.0:0.0} MB at end")
        + (FirstError is null ? "" : $"; first error: {FirstError}");
}

/// <summary>
/// Runs a scene for a long time at full speed and counts what went wrong instead of stopping: a
/// frame that throws is counted and the run goes on, and every object's position is checked at
/// the end (and once a minute of scene time) for numbers that are not finite.
/// </summary>
internal static class Soak
{
    public static SoakSummary Run(Scene scene, long frames, float dt, Action<Scene>? afterFrame)
    {
        GC.Collect();
        long memoryStart = GC.GetTotalMemory(forceFullCollection: true);
        int exceptions = 0, nonFinite = 0;
        string? first = null;
        long checkEvery = Math.Max(1, (long)(60 / dt));
        for (long i = 0; i < frames; i++)
        {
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
        }
        nonFinite = Math.Max(nonFinite, CountNonFinite(scene));
        int alive = 0, all = 0;
        foreach (var o in scene.AllObjects())
        {
            all++;
            if (o.ActiveInHierarchy) alive++;
        }
        long memoryEnd = GC.GetTotalMemory(forceFullCollection: true);
        return new SoakSummary(scene.Time.Now, frames, alive, all, exceptions, nonFinite, memoryStart, memoryEnd, first);
    }

    static int CountNonFinite(Scene scene)
    {
        int n = 0;
        foreach (var o in scene.AllObjects())
            if (!MathX.IsFinite(o.Node.Position)) n++;
        return n;
    }
}
