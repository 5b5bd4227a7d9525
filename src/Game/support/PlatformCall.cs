using System.Diagnostics.CodeAnalysis;
using SkylineBeat.Services;

namespace VexaGameLibs;

/// <summary>The calls that differ per platform.</summary>
public abstract class IPlatformCall
{
    public abstract void SetOpenAdWaitTime(int seconds);
    public abstract string GetCountryCode();
}

/// <summary>Android: the default locale's country.</summary>
public sealed class PlatformCallAND : IPlatformCall
{
    public override void SetOpenAdWaitTime(int seconds) { }
    public override string GetCountryCode() => OsRegion.CountryCode();
}

/// <summary>iPhone: no country is asked for.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "the platform's own spelling")]
public sealed class PlatformCalliOS : IPlatformCall
{
    public override void SetOpenAdWaitTime(int seconds) { }
    public override string GetCountryCode() => "";
}

/// <summary>A platform that is no player (the headless host): no country to report.</summary>
public sealed class PlatformCallEditor : IPlatformCall
{
    public override void SetOpenAdWaitTime(int seconds) { }
    public override string GetCountryCode() => "Error";
}

/// <summary>The desktop players: the country of the operating system's region.</summary>
public sealed class PlatformCallDesktop : IPlatformCall
{
    private readonly Func<string> _country;

    public PlatformCallDesktop() : this(OsRegion.CountryCode) { }

    public PlatformCallDesktop(Func<string> country) { _country = country; }

    public override void SetOpenAdWaitTime(int seconds) { }
    public override string GetCountryCode() => _country();
}

/// <summary>The platform call of the running platform, made on first use.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "the library's own field name")]
public sealed class PlatformCallMgr
{
    private static PlatformCallMgr? s_instance;

    static PlatformCallMgr() { StaticState.RegisterResetHook(() => s_instance = null); }

    public static PlatformCallMgr Instance => s_instance ??= new PlatformCallMgr();

    private IPlatformCall m_platformCall;

    private PlatformCallMgr() { m_platformCall = For(Application.platform); }

    public IPlatformCall PlatformCall => m_platformCall;

    internal static IPlatformCall For(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer => new PlatformCallDesktop(),
        _ => new PlatformCallEditor(),
    };

    /// <summary>Puts another platform call in place until the engine resets (tests: a made-up country).</summary>
    internal void Use(IPlatformCall call) => m_platformCall = call;
}
