using Megaphone.Engine.Audio;
using Megaphone.Engine.Hosting;

namespace Megaphone.App;

/// <summary>Writes sounds as WAV files into a folder: all of them or, when one cannot be written, none.</summary>
internal static class SoundExport
{
    /// <summary>Writes NAME.wav for every clip into <paramref name="folder"/>, made if it is missing.</summary>
    /// <exception cref="UsageException">The folder is a file or cannot be made.</exception>
    /// <exception cref="OutputFileException">A file cannot be written; then none of them is.</exception>
    public static void Write(string folder, IReadOnlyList<SoundClip> clips)
    {
        if (File.Exists(folder)) throw new UsageException($"--export-sounds '{folder}' is a file; name a folder");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageException($"cannot make the folder '{folder}' for --export-sounds: {e.Message}");
        }
        // Every file is written beside its place first and moved in only when all are done.
        var files = new List<OutputFile>(clips.Count);
        try
        {
            foreach (var clip in clips)
            {
                var file = OutputFile.Create("sound", Path.Combine(folder, clip.Name + ".wav"));
                files.Add(file);
                file.Stream.Write(WaveFile.Encode(clip));
            }
            foreach (var file in files) file.Commit();
        }
        finally
        {
            foreach (var file in files) file.Dispose();
        }
    }
}
