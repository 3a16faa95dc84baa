using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Megaphone.Scale;

// The scale runner: one JSON line per count, the median cost of one unit of work after warm-up
// and the bytes it allocated. Suites are found by reflection, so adding one touches no list.
// A suite whose units cost the same from one round to the next is measured in several rounds of
// units, and each count's quietest round median is reported (and the most any round allocated):
// on a shared host a burst of other work can cover a whole round of a tenth of a millisecond a unit.
var suites = typeof(IScaleSuite).Assembly.GetTypes()
    .Where(t => typeof(IScaleSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IScaleSuite)Activator.CreateInstance(t)!)
    .ToDictionary(s => s.Name, StringComparer.Ordinal);

if (args is ["fingerprint", ..])
{
    int seeds = 7;
    if (args.Length > 2 || (args.Length == 2 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out seeds) || seeds < 0)))
    { Console.Error.WriteLine("Scale: fingerprint takes one optional number of autoplay seeds"); return 2; }
    return Fingerprint.Run(seeds);
}
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: Scale SUITE [--counts A,B,...] [--units N] [--warmup N] [--rounds N]");
    Console.WriteLine("       Scale fingerprint [SEEDS]   position hashes and autoplay times an engine change must keep");
    Console.WriteLine("suites: " + string.Join(", ", suites.Keys.Order(StringComparer.Ordinal)));
    return args.Length == 0 ? 2 : 0;
}
if (!suites.TryGetValue(args[0], out var suite))
{
    Console.Error.WriteLine($"Scale: unknown suite '{args[0]}'; known: {string.Join(", ", suites.Keys.Order(StringComparer.Ordinal))}");
    return 2;
}
int[] counts = suite.DefaultCounts;
int units = 200, warmup = suite.DefaultWarmup, rounds = suite.DefaultRounds;
for (int i = 1; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--counts":
            try { counts = Next()!.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); }
            catch (Exception e) when (e is FormatException or NullReferenceException or OverflowException)
            { Console.Error.WriteLine("Scale: --counts takes whole numbers separated by commas"); return 2; }
            if (counts.Any(c => c < 0)) { Console.Error.WriteLine("Scale: --counts takes counts of 0 or more"); return 2; }
            break;
        case "--units":
            if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out units) || units < 1)
            { Console.Error.WriteLine("Scale: --units takes a whole number of 1 or more"); return 2; }
            break;
        case "--rounds":
            if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out rounds) || rounds < 1)
            { Console.Error.WriteLine("Scale: --rounds takes a whole number of 1 or more"); return 2; }
            break;
        case "--warmup":
            if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out warmup))
            { Console.Error.WriteLine("Scale: --warmup takes a whole number of 0 or more"); return 2; }
            break;
        default: Console.Error.WriteLine($"Scale: unknown option '{args[i]}'"); return 2;
    }
}

// The just-in-time compiler optimises hot code in the background over the first second or so.
// A throwaway world of the first count runs that long before anything is measured, so the first
// count is not read at several times its cost while every count still measures the same frames.
// Held to one core (taskset), the runtime waits ten times longer before it optimises anything.
if (counts.Length > 0)
{
    var throwaway = suite.Prepare(counts[0]);
    var warmth = TimeSpan.FromSeconds(Environment.ProcessorCount == 1 ? 12 : 1);
    long start = Stopwatch.GetTimestamp();
    while (Stopwatch.GetElapsedTime(start) < warmth) throwaway();
}

// Measured in rounds, every count's world is built and warmed first and the rounds then take
// turns over the counts, so a slow spell of the host falls on the rounds of all counts alike
// instead of on whichever count it happened to be measuring; one round each is the plain order.
var runs = new Action?[counts.Length];
var times = new double[units];
var medians = new double[counts.Length];
var p95s = new double[counts.Length];
var maxes = new double[counts.Length];
var bytes = new long[counts.Length];
Array.Fill(medians, double.PositiveInfinity);
if (rounds == 1)
{
    for (int c = 0; c < counts.Length; c++)
    {
        Warm(c);
        Measure(c);
        runs[c] = null;
        Report(c);
    }
}
else
{
    for (int c = 0; c < counts.Length; c++) Warm(c);
    for (int round = 0; round < rounds; round++)
        for (int c = 0; c < counts.Length; c++) Measure(c);
    for (int c = 0; c < counts.Length; c++) Report(c);
}
return 0;

void Warm(int c)
{
    var run = suite.Prepare(counts[c]);
    for (int i = 0; i < warmup; i++) run();
    runs[c] = run;
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
}

void Measure(int c)
{
    var run = runs[c]!;
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < units; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        run();
        times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }
    bytes[c] = Math.Max(bytes[c], GC.GetAllocatedBytesForCurrentThread() - bytesBefore);
    Array.Sort(times);
    // The tail is told from the same quietest round as the median.
    if (times[units / 2] < medians[c])
    {
        p95s[c] = times[Math.Min(units - 1, units * 95 / 100)];
        maxes[c] = times[units - 1];
    }
    medians[c] = Math.Min(medians[c], times[units / 2]);
}

void Report(int c) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{{\"suite\":\"{suite.Name}\",\"count\":{counts[c]},\"unit\":\"{suite.Unit}\",\"ms\":{medians[c]:0.0000},\"p95\":{p95s[c]:0.0000},\"max\":{maxes[c]:0.0000},\"bytes\":{bytes[c] / units}}}"));

namespace Megaphone.Scale
{
    /// <summary>One kind of work the scale runner measures.</summary>
    public interface IScaleSuite
    {
        /// <summary>The suite's name on the command line.</summary>
        string Name { get; }

        /// <summary>What one measured call does ("frame", "step").</summary>
        string Unit { get; }

        /// <summary>Counts used when --counts is not given.</summary>
        int[] DefaultCounts { get; }

        /// <summary>Units run before measuring when --warmup is not given: long enough for the work to reach the state it is measured in.</summary>
        int DefaultWarmup => 100;

        /// <summary>
        /// Rounds of units per count when --rounds is not given; the rounds take turns over the
        /// counts and each count's quietest is reported. More than one only where a unit costs the
        /// same in every round: a world that still changes as it runs would report its cheapest state instead.
        /// </summary>
        int DefaultRounds => 1;

        /// <summary>Builds the world for <paramref name="count"/> and returns one unit of work.</summary>
        Action Prepare(int count);
    }
}
