using System.Diagnostics;

namespace Tapjam.Tests.Faults.Support;

/// <summary>
/// A small tmpfs mounted over a test folder, so a test can make a place really read-only or really full
/// (root ignores permission bits, so a read-only mount is the only honest way for root). Mounting needs
/// root and mount rights; <see cref="Unavailable"/> says why not when they are missing. A user who is not
/// root gets a plain folder instead, which can still be made read-only through its permissions.
/// </summary>
public sealed class ScratchMount : IDisposable
{
    static readonly Lazy<string?> _unavailable = new(Probe);

    /// <summary>Why mounts cannot be used here, or null when they can.</summary>
    public static string? Unavailable => _unavailable.Value;

    /// <summary>Why a folder cannot be made read-only here, or null when it can (a mount, or permissions for a non-root user).</summary>
    public static string? CannotMakeReadOnly => Unavailable is null || geteuid() != 0 ? null : Unavailable;

    public string Path { get; }
    bool _mounted, _chmodded;

    ScratchMount(string path) => Path = path;

    /// <summary>An empty tmpfs of <paramref name="sizeKb"/> KiB at <paramref name="path"/> (created when missing), or the plain folder where mounts are not permitted.</summary>
    public static ScratchMount At(string path, int sizeKb = 256)
    {
        Directory.CreateDirectory(path);
        var m = new ScratchMount(path);
        if (Unavailable is not null && geteuid() != 0) return m;
        m.Mount(sizeKb);
        return m;
    }

    void Mount(int sizeKb)
    {
        Run("mount", "-t", "tmpfs", "-o", $"size={sizeKb}k,mode=0755", "tmpfs", Path);
        _mounted = true;
    }

    /// <summary>From now on nothing can be created, written or renamed in the place.</summary>
    public void MakeReadOnly()
    {
        if (_mounted) { Run("mount", "-o", "remount,ro", Path); return; }
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("read-only places are made with Unix modes");
        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        _chmodded = true;
    }

    /// <summary>Fills the mount to the last byte; returns the filler's path.</summary>
    public string Fill()
    {
        if (!_mounted) throw new InvalidOperationException("only a tmpfs mount can be filled");
        var filler = System.IO.Path.Combine(Path, ".filler");
        var block = new byte[4096];
        using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException) { }
        // The last partial block: byte by byte until not even one more fits.
        try { while (true) { fs.WriteByte(0); fs.Flush(); } }
        catch (IOException) { }
        return filler;
    }

    public void Dispose()
    {
        if (_chmodded && !OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (!_mounted) return;
        _mounted = false;
        try { Run("umount", "-l", Path); } catch { }
    }

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts need Linux";
        if (geteuid() != 0) return "tmpfs mounts need root";
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tapjam-mount-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            using var m = new ScratchMount(dir);
            m.Mount(16);
            m.MakeReadOnly();
            return null;
        }
        catch (Exception e) { return "tmpfs mounts are not permitted here: " + e.Message; }
        finally { try { Directory.Delete(dir); } catch { } }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern uint geteuid();

    static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"{file} {string.Join(' ', args)}: {err.Trim()}");
    }
}

/// <summary>A fact that is skipped, with the reason, where a folder cannot be made read-only.</summary>
public sealed class ReadOnlyFactAttribute : FactAttribute
{
    public ReadOnlyFactAttribute()
    {
        if (ScratchMount.CannotMakeReadOnly is { } why) Skip = why;
    }
}

/// <summary>A fact that is skipped, with the reason, where tmpfs mounts cannot be made.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (ScratchMount.Unavailable is { } why) Skip = why;
    }
}
