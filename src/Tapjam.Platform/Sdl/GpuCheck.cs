namespace Tapjam.Platform.Sdl;

/// <summary>
/// Whether OpenGL on this machine could only be drawn by the CPU (Mesa's llvmpipe): asked for by
/// LIBGL_ALWAYS_SOFTWARE or GALLIUM_DRIVER, or no GPU device to be seen. Decided from the environment
/// and the device nodes alone, before anything loads a GL library.
/// </summary>
internal static class GpuCheck
{
    /// <summary>True (with the reason in words) when OpenGL would be software only.</summary>
    public static bool SoftwareGlOnly(out string reason) =>
        SoftwareGlOnly(Environment.GetEnvironmentVariable, Directory.Exists("/dev/dri") ? Directory.GetFiles("/dev/dri") : [],
                       File.Exists("/dev/nvidiactl"), OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), out reason);

    internal static bool SoftwareGlOnly(Func<string, string?> variable, string[] driNodes, bool nvidia, bool checksDevices, out string reason)
    {
        var always = variable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            reason = "LIBGL_ALWAYS_SOFTWARE is set";
            return true;
        }
        var gallium = variable("GALLIUM_DRIVER");
        if (gallium is "llvmpipe" or "softpipe" or "swrast")
        {
            reason = $"GALLIUM_DRIVER is {gallium}";
            return true;
        }
        reason = "no GPU device in /dev/dri";
        if (!checksDevices || nvidia) return false;
        foreach (var node in driNodes)
        {
            var name = Path.GetFileName(node);
            if (name.StartsWith("card", StringComparison.Ordinal) || name.StartsWith("renderD", StringComparison.Ordinal)) return false;
        }
        return true;
    }
}
