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

    /// <summary>Sets the engine's quality for this device's tier; returns the tier.</summary>
    public static DevicePerformanceLevel ModifySettingsBasedOnPerformance()
    {
        var level = GetDevicePerformanceLevel();
        ApplyQuality(level);
        Debug.Log($"Device tier {level} ({SystemInfo.processorCount} processors, {SystemInfo.graphicsMemorySize} MB graphics, {SystemInfo.systemMemorySize} MB memory)");
        return level;
    }

    /// <summary>
    /// The engine's preset of the tier, except that only the low tier touches the texture limit:
    /// the others leave it as it was.
    /// </summary>
    public static void ApplyQuality(DevicePerformanceLevel level)
    {
        int textureLimit = QualitySettings.globalTextureMipmapLimit;
        QualitySettings.SetQualityLevel((int)level);
        QualitySettings.globalTextureMipmapLimit = level == DevicePerformanceLevel.Low ? 1 : textureLimit;
    }
}
