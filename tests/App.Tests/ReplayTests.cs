using System.Diagnostics;
using System.Text.Json;

namespace Megaphone.App.Tests;

/// <summary>
/// A seed and a timeline replay the same on every x64 processor: the run's positions do not depend
/// on which vector instructions the runtime may use. Played by the real executable in child
/// processes, as only a fresh runtime can be told to leave the instructions out.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("megaphone-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("DOTNET_EnableHWIntrinsic", "--autoplay --scene city --seed 1")]
    [InlineData("DOTNET_EnableAVX2", "--autoplay --scene city --seed 2")]
    [InlineData("DOTNET_EnableHWIntrinsic", "--scene city-throws --seed 1")]
    public void A_run_ends_in_the_same_place_with_and_without_the_processors_vector_instructions(string switchOff, string run)
    {
        ulong with = PositionHash(run, null), without = PositionHash(run, switchOff);
        Assert.Equal(with, without);
    }

    /// <summary>FNV-1a over the text of every object's world position in a 4 s run's report.</summary>
    ulong PositionHash(string run, string? switchOff)
    {
        var report = Path.Combine(dir, $"{switchOff ?? "all"}.json");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "megaphone.dll"));
        foreach (var a in $"--headless --seconds 4 {run} --report {report}".Split(' ')) info.ArgumentList.Add(a);
        if (switchOff is not null) info.Environment[switchOff] = "0";
        using var process = Process.Start(info)!;
        var err = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60))) { process.Kill(entireProcessTree: true); Assert.Fail("the run did not end within a minute"); }
        Assert.True(process.ExitCode == 0, $"{switchOff}: exit {process.ExitCode}: {err.Result}");

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        ulong h = 14695981039346656037UL;
        int moved = 0;
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            var p = o.GetProperty("position");
            if (p.EnumerateArray().Any(c => c.GetDouble() != 0)) moved++;
            foreach (var c in p.EnumerateArray())
                foreach (char ch in c.GetRawText()) { h ^= ch; h *= 1099511628211UL; }
        }
        Assert.True(moved > 100, "the report places next to nothing");
        return h;
    }
}
