/*
 * Hands GpuCheck.SoftwareGlOnly one described machine at a time and compares its verdict with the
 * expected one. The environment values, device paths and NVIDIA flag come from the table as
 * arguments, and a separate fact covers systems where device nodes are not checked.
 */
using Tapjam.Platform.Sdl;

namespace Tapjam.Platform.Tests.Sdl;

/// <summary>Where OpenGL could only be drawn by the CPU, decided before any GL library is loaded.</summary>
public sealed class GpuCheckTests
{
    /// <summary>
    /// Columns: label, LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER (null for unset), device paths, NVIDIA
    /// flag, expected verdict.
    /// </summary>
    public static TheoryData<string, string?, string?, string[], bool, bool> Machines => new()
    {
        { "a GPU", null, null, ["/dev/dri/card0", "/dev/dri/renderD128"], false, false },
        { "a render node only", null, null, ["/dev/dri/renderD128"], false, false },
        { "no GPU device", null, null, [], false, true },
        { "/dev/dri without devices", null, null, ["/dev/dri/by-path"], false, true },
        { "NVIDIA's own driver", null, null, [], true, false },
        { "software GL asked for", "1", null, ["/dev/dri/card0"], false, true },
        { "software GL asked for, true", "true", null, ["/dev/dri/card0"], false, true },
        { "software GL turned off", "0", null, ["/dev/dri/card0"], false, false },
        { "software GL turned off, false", "false", null, ["/dev/dri/card0"], false, false },
        { "llvmpipe named", null, "llvmpipe", ["/dev/dri/card0"], false, true },
        { "a hardware Gallium driver named", null, "radeonsi", ["/dev/dri/card0"], false, false },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void OpenGlIsSoftwareOnlyWhenAskedForOrWithNoGpuToBeSeen(string machine, string? alwaysSoftware, string? gallium, string[] dri, bool nvidia, bool softwareOnly)
    {
        // Stands in for the environment; any other name reads as unset.
        string? Variable(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware, "GALLIUM_DRIVER" => gallium, _ => null };
        // Comparing inside Assert.True lets a failure print the machine's label.
        Assert.True(GpuCheck.SoftwareGlOnly(Variable, dri, nvidia, checksDevices: true, out var reason) == softwareOnly, machine);
        // A reason is required for both verdicts.
        Assert.NotEmpty(reason);
    }

    [Fact]
    public void WhereNoDeviceNodesAreKeptAMissingOneSaysNothing()
    {
        // Same inputs as the "no GPU device" row, yet the verdict flips because checksDevices is
        // false.
        Assert.False(GpuCheck.SoftwareGlOnly(_ => null, [], false, checksDevices: false, out _));
    }
}
