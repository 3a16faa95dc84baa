namespace Megaphone.Engine.Core;

/// <summary>Kinds of platform the game may run on.</summary>
public enum RuntimePlatform
{
    /// <summary>A Linux desktop.</summary>
    Linux,
    /// <summary>A Windows desktop.</summary>
    Windows,
    /// <summary>A macOS desktop.</summary>
    MacOS,
    /// <summary>An Android phone.</summary>
    Android,
    /// <summary>An iPhone.</summary>
    IPhone,
    /// <summary>Anything else.</summary>
    Other,
}

/// <summary>The running platform and the log line.</summary>
public sealed class Platform
{
    /// <summary>The platform detected from the operating system; tests may set another.</summary>
    public RuntimePlatform Kind { get; set; } = Detect();

    /// <summary>Where log lines go. Default: standard error.</summary>
    public Action<string> LogSink { get; set; } = static line => Console.Error.WriteLine(line);

    /// <summary>Writes one log line.</summary>
    public void Log(string line) => LogSink(line);

    /// <summary>True on phones.</summary>
    public bool IsMobile => Kind is RuntimePlatform.Android or RuntimePlatform.IPhone;

    static RuntimePlatform Detect()
    {
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhone;
        if (OperatingSystem.IsLinux()) return RuntimePlatform.Linux;
        if (OperatingSystem.IsWindows()) return RuntimePlatform.Windows;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.MacOS;
        return RuntimePlatform.Other;
    }
}
