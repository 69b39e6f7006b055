using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tapjam.Platform.Core;

/// <summary>How a read of a small file turned out.</summary>
internal enum FileRead
{
    /// <summary>The bytes were read.</summary>
    Read,
    /// <summary>There is no file (and no link) of that name.</summary>
    Absent,
    /// <summary>Something is there but cannot be read: no permission, an I/O error, a pipe or a device, too large.</summary>
    Unreadable,
}

/// <summary>
/// Opens the files Tapjam keeps for itself (preferences, the log) only when they are regular files, links
/// followed. The type is checked on the opened descriptor, which is opened without waiting: opening a pipe
/// for reading would otherwise wait for a writer forever, and a link to /dev/zero never ends.
/// </summary>
internal static partial class OrdinaryFile
{
    /// <summary>Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static FileRead TryReadAll(string path, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        reason = "";
        SafeFileHandle? handle;
        try
        {
            handle = Open(path, forAppend: false, out var errno, out reason);
            if (handle is null) return errno == ENOENT ? FileRead.Absent : FileRead.Unreadable;
        }
        catch (FileNotFoundException) { return FileRead.Absent; }
        catch (DirectoryNotFoundException) { return FileRead.Absent; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return FileRead.Unreadable;
        }
        using (handle)
        {
            try
            {
                long length = RandomAccess.GetLength(handle);
                if (length > maxBytes) { reason = TooLarge(maxBytes); return FileRead.Unreadable; }
                // One byte more than allowed is asked for, so a file that grew since is noticed rather than cut.
                var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(length, 4096))];
                int total = 0;
                while (true)
                {
                    if (total == buffer.Length)
                    {
                        if (buffer.Length > maxBytes) { reason = TooLarge(maxBytes); return FileRead.Unreadable; }
                        Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                    }
                    int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                    if (n <= 0) break;
                    total += n;
                }
                bytes = total == buffer.Length ? buffer : buffer[..total];
                return FileRead.Read;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = Describe(e);
                return FileRead.Unreadable;
            }
        }
    }

    /// <summary>Opens (creating it when missing) a regular file to append to; null with a reason when it is not one or cannot be opened.</summary>
    public static FileStream? OpenForAppend(string path, out string reason)
    {
        reason = "";
        try
        {
            var handle = Open(path, forAppend: true, out _, out reason);
            if (handle is null) return null;
            var fs = new FileStream(handle, FileAccess.Write);
            fs.Seek(0, SeekOrigin.End);
            return fs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            reason = Describe(e);
            return null;
        }
    }

    static string TooLarge(int maxBytes) => $"it is larger than {maxBytes / (1024 * 1024)} MB";

    static string Describe(Exception e) => e is UnauthorizedAccessException ? "permission denied" : e.Message;

    const int ENOENT = 2, EPERM = 1, EIO = 5, ENXIO = 6, EACCES = 13, ENOTDIR = 20, ELOOP = 40;
    const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int AT_EMPTY_PATH = 0x1000;
    const uint StatxType = 0x1;

    /// <summary>The opened file when it is a regular one; null with errno (0 for a file of another kind) and a reason.</summary>
    static SafeFileHandle? Open(string path, bool forAppend, out int errno, out string reason)
    {
        errno = 0;
        reason = "";
        if (!OperatingSystem.IsLinux()) return OpenElsewhere(path, forAppend, out errno, out reason);

        int flags = (forAppend ? O_WRONLY | O_CREAT | O_APPEND : O_RDONLY) | O_NONBLOCK | O_CLOEXEC;
        int fd = open(path, flags, 0x1A4 /* 0644 */);
        if (fd < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            reason = errno switch
            {
                ENOENT or ENOTDIR => "there is no such file",
                EACCES or EPERM => "permission denied",
                EIO => "an input/output error",
                ENXIO => "a pipe or device nobody answers, not a file",
                ELOOP => "too many symbolic links",
                _ => $"error {errno}",
            };
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        int mode = ModeOf(fd);
        if (mode < 0 || !RegularFile.IsRegular(mode))
        {
            reason = mode < 0 ? "it cannot be looked at" : RegularFile.NotRegularReason(mode);
            handle.Dispose();
            return null;
        }
        return handle;
    }

    static SafeFileHandle? OpenElsewhere(string path, bool forAppend, out int errno, out string reason)
    {
        errno = 0;
        if (!forAppend || File.Exists(path) || Directory.Exists(path))
        {
            if (!RegularFile.Check(path, out _, out reason))
            {
                if (!File.Exists(path) && !Directory.Exists(path)) errno = ENOENT;
                return null;
            }
        }
        reason = "";
        return File.OpenHandle(path, forAppend ? FileMode.Append : FileMode.Open,
                               forAppend ? FileAccess.Write : FileAccess.Read, FileShare.ReadWrite);
    }

    static unsafe int ModeOf(int fd)
    {
        byte* buf = stackalloc byte[256];
        try
        {
            if (statx(fd, "", AT_EMPTY_PATH, StatxType, buf) != 0) return -1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return 0x8000; // an old libc without statx: the open already refused to wait, so take it as a file
        }
        return *(ushort*)(buf + 28);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
