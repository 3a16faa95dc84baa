using System.Runtime.InteropServices;

namespace Megaphone.Engine.Hosting;

/// <summary>
/// What a path names, read without opening it (links followed): nothing, a folder, a regular file
/// or something else (a device, a pipe, a socket), and where the system says so, which file it is.
/// </summary>
internal readonly struct PathStatus
{
    public bool Exists { get; private init; }
    public bool IsFolder { get; private init; }
    public bool IsRegularFile { get; private init; }

    /// <summary>The device and file number; two paths with the same identity are one file. Null where the system does not tell.</summary>
    public string? Identity { get; private init; }

    public static PathStatus Of(string fullPath)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (TryStatx(fullPath, out var status)) return status;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // A C library without statx: the portable answer below knows less but enough.
            }
        }
        if (Directory.Exists(fullPath)) return new PathStatus { Exists = true, IsFolder = true };
        if (File.Exists(fullPath)) return new PathStatus { Exists = true, IsRegularFile = true };
        return default;
    }

    // statx's record has the same layout on every Linux architecture, unlike stat's.
    const int AtCurrentFolder = -100;
    const uint WantType = 0x1, WantInode = 0x100;
    const int ModeOffset = 28, InodeOffset = 32, DeviceMajorOffset = 136, DeviceMinorOffset = 140, RecordSize = 256;
    const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000;
    const int NoEntry = 2, NotAFolder = 20;

    static bool TryStatx(string path, out PathStatus status)
    {
        var record = new byte[RecordSize];
        if (Statx(AtCurrentFolder, path, 0, WantType | WantInode, record) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            status = default;
            // Anything but "not there" (a kernel without the call, a folder we may not search)
            // falls back; creating the file will then say what is wrong.
            return errno is NoEntry or NotAFolder;
        }
        int type = BitConverter.ToUInt16(record, ModeOffset) & TypeMask;
        status = new PathStatus
        {
            Exists = true,
            IsFolder = type == FolderType,
            IsRegularFile = type == RegularType,
            Identity = $"{BitConverter.ToUInt32(record, DeviceMajorOffset)}:{BitConverter.ToUInt32(record, DeviceMinorOffset)}:{BitConverter.ToUInt64(record, InodeOffset)}",
        };
        return true;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] record);
}
