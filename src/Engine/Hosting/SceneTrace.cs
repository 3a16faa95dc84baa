using System.Text.Json;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Hosting;

/// <summary>
/// Writes a <see cref="SceneReport"/> as one JSON line every <see cref="Every"/> frames, to follow
/// a run over time. Pass <see cref="AfterFrame"/> as a runner's per-frame callback.
/// </summary>
public sealed class SceneTrace : IDisposable
{
    readonly Stream stream;
    readonly Utf8JsonWriter writer;
    bool disposed;

    /// <summary>Traces into <paramref name="stream"/> (left open) after every <paramref name="every"/>-th frame (≥ 1).</summary>
    public SceneTrace(Stream stream, int every)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfLessThan(every, 1);
        this.stream = stream;
        Every = every;
        writer = new Utf8JsonWriter(stream, SceneReport.WriterOptions(indented: false));
    }

    /// <summary>Frames between two lines: a line is written after frames Every, 2 × Every, ….</summary>
    public int Every { get; }

    /// <summary>Lines written so far.</summary>
    public long Lines { get; private set; }

    /// <summary>Writes a line when the frame just completed is a multiple of <see cref="Every"/>.</summary>
    public void AfterFrame(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Time.FrameCount % Every != 0) return;
        SceneReport.Write(writer, scene);
        stream.WriteByte((byte)'\n');
        writer.Reset(stream);
        Lines++;
    }

    /// <summary>Flushes what was written; the stream stays open.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        writer.Dispose();
        stream.Flush();
    }
}
