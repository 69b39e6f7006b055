using System.Diagnostics;

namespace Tapjam.Tests.Faults.Support;

/// <summary>
/// A small tmpfs mounted over a test folder, so a test can make a place really read-only or really full
/// (root ignores permission bits, so a read-only mount is the only honest way). Needs root and mount
/// rights; <see cref="Unavailable"/> says why not when they are missing.
/// </summary>
public sealed class ScratchMount : IDisposable
{
    static readonly Lazy<string?> _unavailable = new(Probe);

    /// <summary>Why mounts cannot be used here, or null when they can.</summary>
    public static string? Unavailable => _unavailable.Value;

    public string Path { get; }
    bool _mounted;

    ScratchMount(string path) => Path = path;

    /// <summary>Mounts an empty tmpfs of <paramref name="sizeKb"/> KiB at <paramref name="path"/> (created when missing).</summary>
    public static ScratchMount At(string path, int sizeKb = 256)
    {
        Directory.CreateDirectory(path);
        var m = new ScratchMount(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={sizeKb}k,mode=0755", "tmpfs", path);
        m._mounted = true;
        return m;
    }

    /// <summary>From now on nothing can be created, written or renamed in the mount.</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    /// <summary>Fills the mount to the last byte; returns the filler's path.</summary>
    public string Fill()
    {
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
        if (!_mounted) return;
        _mounted = false;
        try { Run("umount", "-l", Path); } catch { }
    }

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts need Linux";
        if (Environment.UserName != "root" && geteuid() != 0) return "tmpfs mounts need root";
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tapjam-mount-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var m = At(dir, 16);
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

/// <summary>A fact that is skipped, with the reason, where tmpfs mounts cannot be made.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (ScratchMount.Unavailable is { } why) Skip = why;
    }
}
