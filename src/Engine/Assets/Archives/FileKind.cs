using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What a path names on the file system, asked without opening it. Opening is not harmless: a
/// named pipe blocks the opening thread until a writer comes, and a device reads without end, so
/// archives open only what this calls a regular file.
/// </summary>
public static class FileKind
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000;
    private const int NoSuchCall = 38;

    private static bool s_statxMissing;

    /// <summary>
    /// True when <paramref name="path"/>, its links followed, names a regular file: not a folder,
    /// named pipe, socket or device, and not a missing file or a dangling link. Where the system
    /// cannot be asked what a file is (no statx), any file that exists and is not a folder counts.
    /// </summary>
    public static bool IsRegularFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            // A NUL would cut the path short on its way to the system: it names no file.
            return false;
        }
        if (OperatingSystem.IsLinux() && !Volatile.Read(ref s_statxMissing) && AskLinux(path) is { } regular)
        {
            return regular;
        }
        return File.Exists(path);
    }

    /// <summary>The answer of statx (which follows links), or null when the call is missing.</summary>
    private static unsafe bool? AskLinux(string path)
    {
        // struct statx is 256 bytes on every architecture; stx_mask leads, stx_mode sits at 28.
        byte* buffer = stackalloc byte[256];
        try
        {
            if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
            {
                if (Marshal.GetLastPInvokeError() != NoSuchCall)
                {
                    return false;
                }
                Volatile.Write(ref s_statxMissing, true);
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Volatile.Write(ref s_statxMissing, true);
            return null;
        }
        var answer = new ReadOnlySpan<byte>(buffer, 256);
        if ((MemoryMarshal.Read<uint>(answer) & StatxType) == 0)
        {
            return null;
        }
        return (MemoryMarshal.Read<ushort>(answer[StatxModeOffset..]) & TypeMask) == RegularType;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, byte* statxbuf);
}
