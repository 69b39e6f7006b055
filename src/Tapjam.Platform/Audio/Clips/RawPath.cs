using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// A file's path as the file system holds it. On Linux a name is bytes, and they need not be valid UTF-8 (a
/// file from an old archive or another system): such a name is listed, shown with replacement characters
/// (<see cref="Path"/>) and opened by its own bytes, so it plays like any other. Elsewhere it is the path text.
/// </summary>
public sealed partial class RawPath
{
    readonly byte[] _native; // the whole path, NUL-terminated

    RawPath(string folder, ReadOnlySpan<byte> name)
    {
        var folderBytes = Encoding.UTF8.GetBytes(System.IO.Path.TrimEndingDirectorySeparator(folder) + "/");
        _native = new byte[folderBytes.Length + name.Length + 1];
        folderBytes.CopyTo(_native, 0);
        name.CopyTo(_native.AsSpan(folderBytes.Length));
        FileName = Encoding.UTF8.GetString(name);
        Path = System.IO.Path.Combine(folder, FileName);
        Key = Encoding.Latin1.GetString(name);
    }

    /// <summary>A path given as text (a name that is valid UTF-8).</summary>
    public RawPath(string path)
    {
        _native = Encoding.UTF8.GetBytes(path + "\0");
        Path = path;
        FileName = System.IO.Path.GetFileName(path);
        Key = Encoding.Latin1.GetString(Encoding.UTF8.GetBytes(FileName));
    }

    /// <summary>The path as text, invalid bytes of the name read as U+FFFD: for showing, logging and the extension.</summary>
    public string Path { get; }
    /// <summary>The name alone, as text.</summary>
    public string FileName { get; }
    /// <summary>Tells two names apart byte for byte (two names that read the same as text may differ).</summary>
    public string Key { get; }

    public override string ToString() => Path;

    /// <summary>The files of a folder (not its sub-folders), in the order the system lists them; empty with the reason when it cannot be read.</summary>
    public static List<RawPath> List(string folder, out string error)
    {
        error = "";
        var list = new List<RawPath>();
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                foreach (var p in Directory.EnumerateFiles(folder)) list.Add(new RawPath(p));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { error = e.Message; }
            return list;
        }
        ListLinux(folder, list, out error);
        return list;
    }

    /// <summary>Size and change time of the file (links followed); false when it cannot be looked at.</summary>
    public unsafe bool TryLookAt(out long size, out long changed)
    {
        size = changed = 0;
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(Path);
            if (!info.Exists) return false;
            size = info.Length;
            changed = info.LastWriteTimeUtc.Ticks;
            return true;
        }
        byte* buf = stackalloc byte[256];
        fixed (byte* p = _native)
            if (statx(AtFdCwd, p, 0, StatxType | StatxSize | StatxMtime, buf) != 0) return false;
        size = *(long*)(buf + 40);
        changed = *(long*)(buf + 112) * 1_000_000_000L + *(uint*)(buf + 120);
        return true;
    }

    /// <summary>
    /// Opens an ordinary file (links followed) for reading, with its size; null with a reason a person
    /// understands for anything else. A FIFO is opened without waiting for a writer, then turned away.
    /// </summary>
    public unsafe FileStream? OpenRead(out long size, out string error)
    {
        size = 0;
        error = "";
        if (!OperatingSystem.IsLinux())
        {
            if (!RegularFile.Check(Path, out size, out error)) return null;
            try { return new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                error = e is UnauthorizedAccessException ? "the file may not be read (no permission)" : e.Message;
                return null;
            }
        }
        int fd;
        fixed (byte* p = _native) fd = open(p, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0) { error = RegularFile.Failure(Marshal.GetLastPInvokeError()); return null; }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        byte* buf = stackalloc byte[256];
        byte empty = 0;
        if (statx(fd, &empty, AtEmptyPath, StatxType | StatxSize, buf) != 0)
        {
            error = RegularFile.Failure(Marshal.GetLastPInvokeError());
            handle.Dispose();
            return null;
        }
        int type = *(ushort*)(buf + 28) & 0xF000;
        if (type != 0x8000) { error = RegularFile.NotRegularReason(type); handle.Dispose(); return null; }
        size = *(long*)(buf + 40);
        try { return new FileStream(handle, FileAccess.Read, 64 * 1024); }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            handle.Dispose();
            error = e.Message;
            return null;
        }
    }

    static unsafe void ListLinux(string folder, List<RawPath> into, out string error)
    {
        error = "";
        var dir = opendir(folder);
        if (dir == 0) { error = RegularFile.Failure(Marshal.GetLastPInvokeError()).Replace("file", "folder", StringComparison.Ordinal); return; }
        try
        {
            // struct dirent: inode and offset (8 bytes each, 4 on 32-bit systems), record length (2), type (1), the name.
            int typeAt = IntPtr.Size == 8 ? 18 : 10;
            while (readdir(dir) is var entry && entry != null)
            {
                byte type = entry[typeAt];
                var name = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(entry + typeAt + 1);
                if (type == DtDir || name.SequenceEqual("."u8) || name.SequenceEqual(".."u8)) continue;
                into.Add(new RawPath(folder, name));
            }
        }
        finally { _ = closedir(dir); }
    }

    const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;
    const uint StatxType = 0x1, StatxMtime = 0x40, StatxSize = 0x200;
    const byte DtDir = 4;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static unsafe partial int open(byte* path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static unsafe partial int statx(int dirfd, byte* path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "opendir", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint opendir(string name);

    [LibraryImport("libc", EntryPoint = "readdir", SetLastError = true)]
    private static unsafe partial byte* readdir(nint dir);

    [LibraryImport("libc", EntryPoint = "closedir")]
    private static partial int closedir(nint dir);
}
