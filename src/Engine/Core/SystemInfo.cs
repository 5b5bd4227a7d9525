using System.Globalization;
using System.Runtime.InteropServices;

namespace Skyline.Engine;

public enum GraphicsDeviceType { Null = 4, OpenGLCore = 17 }

/// <summary>What the drawing device reports about the graphics card.</summary>
public sealed record GraphicsFacts(
    string vendor, string deviceName, string version, int vendorId, int memoryMB, bool supportsInstancing, GraphicsDeviceType type)
{
    /// <summary>No window, no GPU: what the headless host reports.</summary>
    public static readonly GraphicsFacts Headless = new("", "Null Device", "", 0, 0, false, GraphicsDeviceType.Null);
}

/// <summary>Every fact <see cref="SystemInfo"/> answers, so a test can swap the lot for a made-up device.</summary>
public sealed record DeviceFacts
{
    public int graphicsDeviceVendorID { get; init; }
    public string graphicsDeviceVendor { get; init; } = "";
    public string graphicsDeviceName { get; init; } = "";
    public string graphicsDeviceVersion { get; init; } = "";
    public GraphicsDeviceType graphicsDeviceType { get; init; } = GraphicsDeviceType.Null;
    public int graphicsMemorySize { get; init; }
    public bool supportsInstancing { get; init; }
    public int systemMemorySize { get; init; }
    public int processorCount { get; init; }
    public string deviceModel { get; init; } = "";
    public string deviceName { get; init; } = "";
    public string operatingSystem { get; init; } = "";
}

/// <summary>
/// The device's facts, as the quality tier and the memory class read them. The machine part is
/// measured once per process; the graphics part is whatever the window host's drawing device
/// reported (headless: no device). Tests set <see cref="Override"/>; an engine reset drops it.
/// </summary>
public static class SystemInfo
{
    private static GraphicsFacts s_graphics = GraphicsFacts.Headless;
    private static DeviceFacts? s_machine, s_override;
    private static readonly object Gate = new();

    static SystemInfo() => StaticState.RegisterResetHook(static () => { lock (Gate) s_override = null; });

    /// <summary>The facts in force: the override when one is set, else the measured ones.</summary>
    public static DeviceFacts current
    {
        get { lock (Gate) return s_override ?? Measured(); }
    }

    /// <summary>This machine's facts with the current graphics device, whatever override is set.</summary>
    public static DeviceFacts measured { get { lock (Gate) return Measured(); } }

    public static int graphicsDeviceVendorID => current.graphicsDeviceVendorID;
    public static string graphicsDeviceVendor => current.graphicsDeviceVendor;
    public static string graphicsDeviceName => current.graphicsDeviceName;
    public static string graphicsDeviceVersion => current.graphicsDeviceVersion;
    public static GraphicsDeviceType graphicsDeviceType => current.graphicsDeviceType;
    /// <summary>Megabytes of graphics memory (0 when the device does not say).</summary>
    public static int graphicsMemorySize => current.graphicsMemorySize;
    public static bool supportsInstancing => current.supportsInstancing;
    /// <summary>Megabytes of system memory.</summary>
    public static int systemMemorySize => current.systemMemorySize;
    public static int processorCount => current.processorCount;
    public static string deviceModel => current.deviceModel;
    public static string deviceName => current.deviceName;
    public static string operatingSystem => current.operatingSystem;

    /// <summary>Makes every fact read as given until the next engine reset (or <c>Override(null)</c>).</summary>
    public static void Override(DeviceFacts? facts) { lock (Gate) s_override = facts; }

    /// <summary>The window host reports its drawing device here; null puts back the headless answer.</summary>
    public static void SetGraphics(GraphicsFacts? facts)
    {
        lock (Gate)
        {
            s_graphics = facts ?? GraphicsFacts.Headless;
            s_machine = null;
        }
    }

    private static DeviceFacts Measured()
    {
        if (s_machine is not null) return s_machine;
        var g = s_graphics;
        s_machine = new DeviceFacts
        {
            graphicsDeviceVendorID = g.vendorId,
            graphicsDeviceVendor = g.vendor,
            graphicsDeviceName = g.deviceName,
            graphicsDeviceVersion = g.version,
            graphicsDeviceType = g.type,
            graphicsMemorySize = g.memoryMB,
            supportsInstancing = g.supportsInstancing,
            systemMemorySize = MachineFacts.SystemMemoryMB(),
            processorCount = Environment.ProcessorCount,
            deviceModel = MachineFacts.Model(),
            deviceName = Environment.MachineName,
            operatingSystem = RuntimeInformation.OSDescription,
        };
        return s_machine;
    }
}

/// <summary>The machine's own facts, read from the operating system.</summary>
internal static class MachineFacts
{
    public static int SystemMemoryMB()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                    if (line.StartsWith("MemTotal:", StringComparison.Ordinal) && ParseKb(line) is long kb and > 0) return (int)(kb / 1024);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)(bytes / (1024 * 1024)) : 0;
    }

    /// <summary>"MemTotal:       24680644 kB" → 24680644.</summary>
    internal static long? ParseKb(string line)
    {
        int colon = line.IndexOf(':');
        if (colon < 0) return null;
        var rest = line[(colon + 1)..].Trim();
        int space = rest.IndexOf(' ');
        var digits = space < 0 ? rest : rest[..space];
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    public static string Model()
    {
        if (OperatingSystem.IsLinux())
        {
            string vendor = ReadTrim("/sys/devices/virtual/dmi/id/sys_vendor"), product = ReadTrim("/sys/devices/virtual/dmi/id/product_name");
            var model = (vendor + " " + product).Trim();
            if (model.Length > 0) return model;
        }
        return RuntimeInformation.OSArchitecture + " PC";
    }

    private static string ReadTrim(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}

/// <summary>
/// Asks the OpenGL context that is current on this thread what it is. Only the window host calls
/// it, after its window (and so the context) exists.
/// </summary>
public static class GraphicsProbe
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;
    private const uint GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX = 0x9047; // kilobytes
    private const uint VBO_FREE_MEMORY_ATI = 0x87FB;                 // kilobytes, free
    private const int GLX_RENDERER_VENDOR_ID_MESA = 0x8183, GLX_RENDERER_VIDEO_MEMORY_MESA = 0x8187;

    private static class Gl
    {
        [DllImport("libGL.so.1", EntryPoint = "glGetString")] public static extern IntPtr GetString(uint name);
        [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")] public static extern unsafe void GetIntegerv(uint name, int* data);
        [DllImport("libGL.so.1", EntryPoint = "glGetError")] public static extern uint GetError();
        [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")] public static extern IntPtr GetProcAddress(string name);
    }

    private static class WinGl
    {
        [DllImport("opengl32.dll", EntryPoint = "glGetString")] public static extern IntPtr GetString(uint name);
    }

    /// <summary>The current context's facts; the headless answer when there is no context to ask.</summary>
    public static GraphicsFacts ReadCurrentContext()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return ReadLinux();
            if (OperatingSystem.IsWindows())
            {
                string vendor = Str(WinGl.GetString(GL_VENDOR)), renderer = Str(WinGl.GetString(GL_RENDERER)), version = Str(WinGl.GetString(GL_VERSION));
                return Build(vendor, renderer, version, 0, 0);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"Graphics facts unavailable: {e.Message}");
        }
        return GraphicsFacts.Headless;
    }

    private static unsafe GraphicsFacts ReadLinux()
    {
        string vendor = Str(Gl.GetString(GL_VENDOR)), renderer = Str(Gl.GetString(GL_RENDERER)), version = Str(Gl.GetString(GL_VERSION));
        if (vendor.Length == 0) return GraphicsFacts.Headless; // no current context
        int vendorId = 0, memoryMB = 0;

        // Mesa drivers answer both through their renderer query
        var query = Gl.GetProcAddress("glXQueryCurrentRendererIntegerMESA");
        if (query != IntPtr.Zero)
        {
            var fn = (delegate* unmanaged<int, uint*, int>)query;
            uint v = 0;
            if (fn(GLX_RENDERER_VENDOR_ID_MESA, &v) != 0 && v != 0 && v != 0xFFFFFFFFu) vendorId = (int)v;
            v = 0;
            if (fn(GLX_RENDERER_VIDEO_MEMORY_MESA, &v) != 0 && v is > 0 and < int.MaxValue) memoryMB = (int)v;
        }
        if (memoryMB == 0)
        {
            int* kb = stackalloc int[4];
            foreach (var name in new[] { GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX, VBO_FREE_MEMORY_ATI })
            {
                kb[0] = 0;
                Gl.GetIntegerv(name, kb);
                bool ok = Gl.GetError() == 0; // an unknown name only raises GL_INVALID_ENUM
                if (ok && kb[0] > 0) { memoryMB = kb[0] / 1024; break; }
            }
        }
        return Build(vendor, renderer, version, vendorId, memoryMB);
    }

    private static GraphicsFacts Build(string vendor, string renderer, string version, int vendorId, int memoryMB)
    {
        if (vendorId == 0) vendorId = VendorIdFromName(vendor + " " + renderer);
        var facts = new GraphicsFacts(vendor, renderer, version, vendorId, memoryMB, SupportsInstancing(version), GraphicsDeviceType.OpenGLCore);
        Debug.Log($"Graphics: {vendor} / {renderer} ({version}), vendor id 0x{vendorId:X4}, {memoryMB} MB");
        return facts;
    }

    private static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "Software Rasterizer", "SwiftShader", "Microsoft Basic Render" };

    /// <summary>Whether a driver's name is one of the renderers that draw on the processor.</summary>
    public static bool IsSoftware(string name)
    {
        foreach (var s in SoftwareRenderers)
            if (name.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Whether OpenGL will draw on the processor, told before a window (and so a context) exists:
    /// multisampling has to be chosen then, and on a software renderer it multiplies the cost of
    /// every pixel. On Linux Mesa falls back to a software renderer when asked to, or when the
    /// machine has no graphics device node; elsewhere the answer is not known ahead (false).
    /// </summary>
    public static bool SoftwareExpected() =>
        OperatingSystem.IsLinux() && SoftwareExpected(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"), HasGraphicsNode());

    internal static bool SoftwareExpected(string? alwaysSoftware, bool graphicsNode)
    {
        // read as Mesa reads its switches: only these words turn it on
        var v = alwaysSoftware?.Trim().ToLowerInvariant();
        if (v is "1" or "true" or "y" or "yes") return true;
        return !graphicsNode;
    }

    private static bool HasGraphicsNode()
    {
        try
        {
            if (File.Exists("/dev/nvidia0")) return true;
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>The PCI vendor id a driver's name points to; 0 for software renderers and unknown names.</summary>
    public static int VendorIdFromName(string name)
    {
        if (IsSoftware(name)) return 0;
        if (name.Contains("NVIDIA", StringComparison.OrdinalIgnoreCase)) return 0x10DE;
        if (name.Contains("Intel", StringComparison.OrdinalIgnoreCase)) return 0x8086;
        if (name.Contains("AMD", StringComparison.Ordinal) || name.Contains("ATI ", StringComparison.Ordinal) || name.Contains("Radeon", StringComparison.OrdinalIgnoreCase)) return 0x1002;
        if (name.Contains("Apple", StringComparison.OrdinalIgnoreCase)) return 0x106B;
        return 0;
    }

    /// <summary>Instanced drawing is core from OpenGL 3.1 on: "4.5 (Core Profile) Mesa 24.0" → true.</summary>
    public static bool SupportsInstancing(string version)
    {
        int i = 0;
        while (i < version.Length && !char.IsDigit(version[i])) i++; // "OpenGL ES 3.0" and the like
        int major = 0, minor = 0;
        while (i < version.Length && char.IsDigit(version[i])) major = major * 10 + (version[i++] - '0');
        if (i < version.Length && version[i] == '.') { i++; while (i < version.Length && char.IsDigit(version[i])) minor = minor * 10 + (version[i++] - '0'); }
        bool es = version.Contains("ES", StringComparison.Ordinal);
        return es ? major >= 3 : major > 3 || (major == 3 && minor >= 1);
    }

    private static string Str(IntPtr p) => p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
}
