using Skyline.Engine;

namespace SkylineBeat;

public enum DevicePerformanceLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}

/// <summary>How much scenery the device can take, from its graphics vendor, processors and memory.</summary>
public static class DevicePerformanceUtil
{
    public const int IntelVendorId = 0x8086;

    public static DevicePerformanceLevel GetDevicePerformanceLevel() =>
        Classify(SystemInfo.graphicsDeviceVendorID, SystemInfo.processorCount, SystemInfo.graphicsMemorySize, SystemInfo.systemMemorySize);

    /// <summary>Memory in megabytes. Intel graphics and fewer than five processors are always low.</summary>
    public static DevicePerformanceLevel Classify(int vendorId, int processors, int graphicsMB, int systemMB)
    {
        if (vendorId == IntelVendorId) return DevicePerformanceLevel.Low;
        if (processors < 5) return DevicePerformanceLevel.Low;
        if (graphicsMB >= 6000 && systemMB >= 8000) return DevicePerformanceLevel.High;
        if (graphicsMB >= 6000 && systemMB >= 4000) return DevicePerformanceLevel.Mid;
        if (graphicsMB >= 2000 && systemMB >= 4000) return DevicePerformanceLevel.Mid;
        return DevicePerformanceLevel.Low;
    }
}
