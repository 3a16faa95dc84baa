namespace Megaphone.Engine.Hosting;

/// <summary>An output file that cannot be made or written. The message reads "cannot write WHAT 'PATH': reason".</summary>
public sealed class OutputFileException : IOException
{
    /// <summary>Creates the exception for <paramref name="what"/> ("report") at <paramref name="path"/> as it was given.</summary>
    public OutputFileException(string what, string path, string reason, Exception? inner = null)
        : base($"cannot write {what} '{path}': {reason}", inner)
    {
        Path = path;
        Reason = reason;
    }

    /// <summary>The file's path as it was given.</summary>
    public string Path { get; }

    /// <summary>What is wrong, without the path ("disk full").</summary>
    public string Reason { get; }
}
