using System.Text;

namespace Megaphone.Engine.Hosting;

/// <summary>
/// A file the run writes. A regular file (or a new one) is written beside its final place and
/// moved there only when complete, so a failed run never leaves half a file behind and never
/// destroys the previous one; a link is followed and its target replaced, the link kept. A
/// device or a pipe (the null device, a terminal, a reader's pipe) is written directly, as it
/// holds nothing to lose. Every fault reads "cannot write WHAT 'PATH': reason".
/// </summary>
/// <remarks>
/// Unfinished temporaries are remembered so that an abrupt end (a signal, the display going
/// away) can remove them with <see cref="DeleteTemporaries"/>.
/// </remarks>
public sealed class OutputFile : IDisposable
{
    /// <summary>Longest file name, in bytes, that the usual file systems take.</summary>
    const int MaxNameBytes = 255;

    static readonly Lock TemporariesLock = new();
    static readonly HashSet<string> Temporaries = new(StringComparer.Ordinal);
    static bool ending;

    readonly string what;
    readonly string path;
    readonly string? finalPath;
    readonly string? tempPath;
    readonly FileStream file;
    bool committed;

    OutputFile(string what, string path, string? finalPath, string? tempPath, FileStream file)
    {
        this.what = what;
        this.path = path;
        this.finalPath = finalPath;
        this.tempPath = tempPath;
        this.file = file;
        Stream = new GuardedStream(this);
    }

    /// <summary>Where to write the contents. A write that fails throws <see cref="OutputFileException"/> ("disk full").</summary>
    public Stream Stream { get; }

    /// <summary>
    /// Throws <see cref="OutputFileException"/> unless <paramref name="path"/> can be written now:
    /// a temporary is made beside it and removed again. Devices and pipes are not opened.
    /// </summary>
    public static void Check(string what, string path)
    {
        var (full, status) = Inspect(what, path);
        if (status.Exists && !status.IsRegularFile) return;
        using var probe = CreateBeside(what, path, FinalTarget(full));
    }

    /// <summary>Starts writing <paramref name="path"/>; <paramref name="what"/> names it in errors ("report").</summary>
    /// <exception cref="OutputFileException">The file cannot be made: no such folder, a folder of that name, no permission, a name too long.</exception>
    public static OutputFile Create(string what, string path)
    {
        var (full, status) = Inspect(what, path);
        if (!status.Exists || status.IsRegularFile) return CreateBeside(what, path, FinalTarget(full));
        try
        {
            return new OutputFile(what, path, null, null, new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fault(what, path, e);
        }
    }

    /// <summary>
    /// True when <paramref name="a"/> and <paramref name="b"/> name one file, through links (and,
    /// where the system tells, hard links) included, whether it exists yet or not.
    /// </summary>
    public static bool SameFile(string a, string b) =>
        string.Equals(Key(a), Key(b), OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>Finishes the file: a temporary is moved into place, replacing what was there.</summary>
    /// <exception cref="OutputFileException">The last of it could not be written or moved.</exception>
    public void Commit()
    {
        try
        {
            file.Dispose();
            if (tempPath is not null) File.Move(tempPath, finalPath!, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fault(what, path, e);
        }
        committed = true;
        Forget(tempPath);
    }

    /// <summary>Drops the file unless it was committed.</summary>
    public void Dispose()
    {
        // Closing flushes: on a full disk that fails, and the temporary goes anyway.
        try { file.Dispose(); }
        catch (IOException) { }
        if (committed || tempPath is null) return;
        try { File.Delete(tempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Forget(tempPath);
    }

    /// <summary>
    /// Removes every unfinished temporary of this process and refuses new ones: for an end that
    /// skips the usual clean-up (a signal, the window's display going away). Safe from any thread.
    /// </summary>
    public static void DeleteTemporaries()
    {
        lock (TemporariesLock)
        {
            ending = true;
            foreach (var temp in Temporaries)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            Temporaries.Clear();
        }
    }

    static (string Full, PathStatus Status) Inspect(string what, string path)
    {
        ArgumentNullException.ThrowIfNull(what);
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OutputFileException(what, path, e.Message, e);
        }
        var status = PathStatus.Of(full);
        if (status.IsFolder) throw new OutputFileException(what, path, "it is a folder");
        return (full, status);
    }

    static OutputFile CreateBeside(string what, string path, string target)
    {
        string folder = Path.GetDirectoryName(target) ?? ".";
        // Checked here, as the temporary's own name is kept short enough whatever this one is.
        if (Encoding.UTF8.GetByteCount(Path.GetFileName(target)) > MaxNameBytes) throw new OutputFileException(what, path, "the name is too long");
        if (!Directory.Exists(folder)) throw new OutputFileException(what, path, $"folder '{folder}' does not exist");
        string temp = Path.Combine(folder, TempName(Path.GetFileName(target)));
        lock (TemporariesLock)
        {
            if (ending) throw new OutputFileException(what, path, "the run is ending");
            try
            {
                var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                Temporaries.Add(temp);
                return new OutputFile(what, path, target, temp, file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw Fault(what, path, e);
            }
        }
    }

    /// <summary>
    /// A hidden name beside <paramref name="name"/>, unique to this file, that stays within the
    /// file systems' name limit however long <paramref name="name"/> is.
    /// </summary>
    static string TempName(string name)
    {
        string tail = $".{Guid.NewGuid():N}"[..13] + ".tmp";
        int room = MaxNameBytes - 1 - tail.Length;
        int keep = Math.Min(name.Length, room);
        while (Encoding.UTF8.GetByteCount(name.AsSpan(0, keep)) > room || (keep > 0 && keep < name.Length && char.IsLowSurrogate(name[keep]))) keep--;
        return "." + name[..keep] + tail;
    }

    /// <summary>Where a link at <paramref name="full"/> finally points (even to nothing yet); the path itself when it is no link.</summary>
    static string FinalTarget(string full)
    {
        try { return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return full;
        }
    }

    /// <summary>What is the same for every path to one file: its identity when it exists, else its folder's and its name.</summary>
    static string Key(string path)
    {
        string full = Path.GetFullPath(path);
        var status = PathStatus.Of(full);
        if (status.Identity is { } id) return id;
        full = FinalTarget(full);
        string folder = Path.GetDirectoryName(full) ?? "";
        return $"{PathStatus.Of(folder).Identity ?? folder}/{Path.GetFileName(full)}";
    }

    static void Forget(string? temp)
    {
        if (temp is null) return;
        lock (TemporariesLock) Temporaries.Remove(temp);
    }

    static OutputFileException Fault(string what, string path, Exception e) => new(what, path, Reason(e), e);

    /// <summary>The cause in a few words; the system's own message names the temporary, which the user never asked for.</summary>
    static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "the name is too long",
        FileNotFoundException or DirectoryNotFoundException => "files cannot be made in that folder",
        IOException { HResult: 28 } => "disk full",
        IOException { HResult: 122 } => "disk quota exceeded",
        IOException { HResult: 30 } => "the file system is read-only",
        _ => e.Message,
    };

    /// <summary>The file's stream, with every write fault turned into the file's own error line.</summary>
    sealed class GuardedStream(OutputFile owner) : Stream
    {
        readonly FileStream file = owner.file;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            try { file.Write(buffer); }
            catch (IOException e) when (e is not OutputFileException) { throw Fault(owner.what, owner.path, e); }
        }

        public override void WriteByte(byte value)
        {
            try { file.WriteByte(value); }
            catch (IOException e) when (e is not OutputFileException) { throw Fault(owner.what, owner.path, e); }
        }

        public override void Flush()
        {
            try { file.Flush(); }
            catch (IOException e) when (e is not OutputFileException) { throw Fault(owner.what, owner.path, e); }
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
