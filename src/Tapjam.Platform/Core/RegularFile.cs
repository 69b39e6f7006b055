using System.Runtime.InteropServices;

namespace Tapjam.Platform.Core;

/// <summary>
/// Tells whether a path names an ordinary file (symbolic links followed) before anything opens it: opening a
/// FIFO waits for a writer forever, and a device such as /dev/zero never ends, so neither is a sound file.
/// </summary>
internal static partial class RegularFile
{
    /// <summary>True for a regular file, with its size; false with a reason a person understands.</summary>
    public static bool Check(string path, out long size, out string reason)
    {
        size = 0;
        reason = "";
        if (OperatingSystem.IsLinux() && TryStatx(path, out int mode, out long length, out int errno))
        {
            if (errno != 0) { reason = Failure(errno); return false; }
            if (IsRegular(mode)) { size = length; return true; }
            reason = NotRegularReason(mode);
            return false;
        }
        // Elsewhere: a file the system describes as an ordinary one (links followed).
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(true) is FileInfo target) info = target;
            if (!info.Exists) { reason = "the file is gone"; return false; }
            if ((info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) != 0) { reason = "not an ordinary file"; return false; }
            size = info.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    internal static bool IsRegular(int mode) => (mode & 0xF000) == 0x8000;

    /// <summary>What a file of stat mode <paramref name="mode"/> is, when it is not a regular file.</summary>
    internal static string NotRegularReason(int mode) => (mode & 0xF000) switch
    {
        0x4000 => "a folder, not a file",
        0x1000 => "a pipe, not a file",
        0x2000 or 0x6000 => "a device, not a file",
        0xC000 => "a socket, not a file",
        _ => "not an ordinary file",
    };

    /// <summary>Why a file could not be opened or looked at, from its error number.</summary>
    internal static string Failure(int errno) => errno switch
    {
        2 => "the file is gone",
        13 or 1 => "the file may not be read (no permission)",
        _ => $"the file cannot be looked at (error {errno})",
    };

    const int AtFdCwd = -100;
    const uint StatxType = 0x1, StatxSize = 0x200;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    /// <summary>statx(2), whose record has the same layout on every Linux architecture; false when libc lacks it.</summary>
    static unsafe bool TryStatx(string path, out int mode, out long length, out int errno)
    {
        mode = 0; length = 0; errno = 0;
        byte* buf = stackalloc byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buf) != 0)
            {
                errno = Marshal.GetLastPInvokeError();
                if (errno == 0) errno = 5;
                return true;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        mode = *(ushort*)(buf + 28);
        length = *(long*)(buf + 40);
        return true;
    }
}
