namespace Megaphone.App;

/// <summary>
/// A file written beside its final place and moved there only when complete, so a failed run
/// never leaves half a report behind (and never destroys the previous one).
/// </summary>
internal sealed class OutputFile : IDisposable
{
    readonly string finalPath;
    readonly string tempPath;
    bool committed;

    OutputFile(string finalPath, string tempPath, FileStream stream)
    {
        this.finalPath = finalPath;
        this.tempPath = tempPath;
        Stream = stream;
    }

    /// <summary>Where to write the contents.</summary>
    public FileStream Stream { get; }

    /// <summary>Throws a <see cref="UsageException"/> when <paramref name="path"/> cannot become a file (no folder, or a folder of that name).</summary>
    public static void CheckWritable(string what, string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new UsageException($"cannot write {what} '{path}': it is a folder");
        string? folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder)) throw new UsageException($"cannot write {what} '{path}': folder '{folder}' does not exist");
    }

    /// <summary>Starts writing <paramref name="path"/>; <paramref name="what"/> names it in errors ("report").</summary>
    public static OutputFile Create(string what, string path)
    {
        CheckWritable(what, path);
        string full = Path.GetFullPath(path);
        string temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            return new OutputFile(full, temp, new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write {what} '{path}': {e.Message}");
        }
    }

    /// <summary>Moves the finished file into place, replacing what was there.</summary>
    public void Commit()
    {
        Stream.Dispose();
        File.Move(tempPath, finalPath, overwrite: true);
        committed = true;
    }

    /// <summary>Drops the file unless it was committed.</summary>
    public void Dispose()
    {
        Stream.Dispose();
        if (committed) return;
        try { File.Delete(tempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
