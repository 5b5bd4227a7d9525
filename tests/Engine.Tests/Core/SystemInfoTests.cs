/*
 * Checks the machine and drawing-device facts that SystemInfo reports, and the text rules by which
 * GraphicsProbe and MachineFacts read driver names, version strings and memory lines. The first
 * three tests read SystemInfo's static state; those that change it, through SetGraphics or
 * Override, also undo the change and assert that the earlier facts are back. The theories pass
 * plain values straight to static functions, so they need no particular hardware.
 */
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class SystemInfoTests : EngineTest
{
    [Fact]
    public void Headless_facts_are_this_machine_with_no_graphics_device()
    {
        Assert.Equal(Environment.ProcessorCount, SystemInfo.processorCount);
        if (OperatingSystem.IsLinux())
        {
            // Dropping empty entries keeps the number at index 1 however wide the padding is. The
            // division then truncates to whole megabytes: 24680644 kB gives 24102.
            var line = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:"));
            long kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            Assert.Equal((int)(kb / 1024), SystemInfo.systemMemorySize);
        }
        // On systems other than Linux this floor is the only check of the memory size; a figure
        // given in gigabytes, such as 16, would fail it.
        Assert.True(SystemInfo.systemMemorySize > 256);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.Equal(GraphicsDeviceType.Null, SystemInfo.graphicsDeviceType);
        Assert.Equal(0, SystemInfo.graphicsDeviceVendorID);
        Assert.Equal(0, SystemInfo.graphicsMemorySize);
        Assert.False(SystemInfo.supportsInstancing);
    }

    [Fact]
    public void The_window_host_reports_its_drawing_device_and_a_closed_window_takes_it_back()
    {
        try
        {
            SystemInfo.SetGraphics(new GraphicsFacts("NVIDIA Corporation", "GeForce", "4.6.0 NVIDIA", 0x10DE, 8192, true, GraphicsDeviceType.OpenGLCore));
            Assert.Equal(0x10DE, SystemInfo.graphicsDeviceVendorID);
            Assert.Equal(8192, SystemInfo.graphicsMemorySize);
            Assert.True(SystemInfo.supportsInstancing);
            // Reporting a drawing device must leave the processor facts as measured.
            Assert.Equal(Environment.ProcessorCount, SystemInfo.processorCount);
        }
        finally { SystemInfo.SetGraphics(null); }
        Assert.Equal(0, SystemInfo.graphicsDeviceVendorID);
        Assert.Equal(GraphicsDeviceType.Null, SystemInfo.graphicsDeviceType);
    }

    [Fact]
    public void A_made_up_device_holds_until_the_engine_is_reset()
    {
        var real = SystemInfo.measured;
        // The copy changes four facts only, so deviceModel must still read as the real one below.
        SystemInfo.Override(real with { graphicsDeviceVendorID = 0x8086, processorCount = 4, graphicsMemorySize = 1500, systemMemorySize = 3000 });
        Assert.Equal(0x8086, SystemInfo.graphicsDeviceVendorID);
        Assert.Equal(4, SystemInfo.processorCount);
        Assert.Equal(1500, SystemInfo.graphicsMemorySize);
        Assert.Equal(3000, SystemInfo.systemMemorySize);
        Assert.Equal(real.deviceModel, SystemInfo.deviceModel);

        Restart();
        Assert.Equal(real, SystemInfo.current);
    }

    /// <summary>
    /// "Corporation" contains the letters "ati", so a loose search for ATI would wrongly claim the
    /// first row. A software renderer or an unknown vendor gives 0.
    /// </summary>
    [Theory]
    [InlineData("NVIDIA Corporation NVIDIA GeForce RTX 3060/PCIe/SSE2", 0x10DE)]
    [InlineData("Intel Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 0x8086)]
    [InlineData("AMD AMD Radeon RX 6700 XT (navi22, LLVM 15.0.6)", 0x1002)]
    [InlineData("ATI Technologies Inc. Radeon HD 5770", 0x1002)]
    [InlineData("Mesa/X.org llvmpipe (LLVM 15.0.6, 256 bits)", 0)]
    [InlineData("Some Vendor Some Card", 0)]
    public void Vendor_ids_follow_the_driver_name_when_the_driver_does_not_say(string name, int id)
    {
        Assert.Equal(id, GraphicsProbe.VendorIdFromName(name));
    }

    /// <summary>
    /// LLVM appears in the hardware row at the end as well as in the llvmpipe one, so that word
    /// alone can't decide.
    /// </summary>
    [Theory]
    [InlineData("Mesa llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Mesa/X.org softpipe", true)]
    [InlineData("Google Inc. Google SwiftShader", true)]
    [InlineData("Microsoft Corporation Microsoft Basic Render Driver", true)]
    [InlineData("Intel Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD AMD Radeon RX 6700 XT (navi22, LLVM 15.0.6)", false)]
    public void Renderers_that_draw_on_the_processor_are_known_by_name(string name, bool software)
    {
        Assert.Equal(software, GraphicsProbe.IsSoftware(name));
    }

    /// <summary>
    /// A yes in the setting wins even with a device present; null, blank or a no leaves the answer
    /// to the device.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData(null, false, true)]   // no graphics device: Mesa draws on the processor
    [InlineData("1", true, true)]
    [InlineData("true", true, true)]
    [InlineData("Yes", true, true)]
    [InlineData("0", true, false)]
    [InlineData("false", true, false)]
    [InlineData("no", true, false)]
    [InlineData(" ", true, false)]
    public void Software_drawing_is_expected_when_asked_for_or_without_a_graphics_device(string? alwaysSoftware, bool node, bool expected)
    {
        Assert.Equal(expected, GraphicsProbe.SoftwareExpected(alwaysSoftware, node));
    }

    /// <summary>
    /// Desktop contexts pass from 3.1 on. The context's own version decides, not the driver's after
    /// it: reading 14.7 out of "2.1 INTEL-14.7.8" would wrongly pass. The ES prefix has to be
    /// stepped over, and an empty string gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("3.3.0 NVIDIA 535.54", true)]
    [InlineData("3.1 Mesa", true)]
    [InlineData("3.0 Mesa 10.0", false)]
    [InlineData("2.1 INTEL-14.7.8", false)]
    [InlineData("OpenGL ES 3.2 Mesa 22.0", true)]
    [InlineData("OpenGL ES 2.0", false)]
    [InlineData("", false)]
    public void Instancing_needs_a_recent_enough_context(string version, bool expected)
    {
        Assert.Equal(expected, GraphicsProbe.SupportsInstancing(version));
    }

    /// <summary>
    /// A missing or non-numeric amount gives null, not zero or an exception.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       24680644 kB", 24680644L)]
    [InlineData("MemTotal: 2048 kB", 2048L)]
    [InlineData("MemTotal:", null)]
    [InlineData("MemTotal: lots kB", null)]
    public void Meminfo_lines_are_read_in_kilobytes(string line, long? kb)
    {
        Assert.Equal(kb, MachineFacts.ParseKb(line));
    }
}
