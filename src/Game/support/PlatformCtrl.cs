using VexaGameLibs;

namespace SkylineBeat;

/// <summary>The game's platform bootstrap, found by name by the SDK controller.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the field's own name")]
public sealed class PlatformCtrl
{
    public VexaSdkBase? m_vexaSdk;

    /// <summary>The Android bootstrap whatever the platform: it is the one that makes the manager object.</summary>
    public void CheckPlatform()
    {
        m_vexaSdk = new VexaSdkAndroid();
        m_vexaSdk.Init();
    }
}
