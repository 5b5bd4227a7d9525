using VexaGameLibs;

namespace SkylineBeat.Services;

/// <summary>Where songs that are not built in are downloaded from.</summary>
public interface IStorageService
{
    /// <summary>The download base, ending in the bucket's encoded folder prefix: a song's URL is this + key + ".mp3?alt=media".</summary>
    string DownloadBaseUrl { get; }

    /// <summary>Switches that make the service misbehave, for tests; null where it cannot be told to.</summary>
    StorageFaults? Faults { get; }
}

/// <summary>A real bucket (or any server) named by a URL setting.</summary>
public sealed class RemoteStorage : IStorageService
{
    public RemoteStorage(string downloadBaseUrl) { DownloadBaseUrl = downloadBaseUrl; }

    public string DownloadBaseUrl { get; }
    public StorageFaults? Faults => null;
}

/// <summary>The outside services the game scene is assembled with.</summary>
public sealed class GameServices
{
    public IStorageService? Storage { get; init; }
    /// <summary>Small documents over HTTP (the revenue threshold table); null: the tracker makes its own.</summary>
    public IHttpTextService? Http { get; init; }
    /// <summary>The advert mediation service and the app-open side of the mobile ads service.</summary>
    public IAdMediation? Ads { get; init; }
    public IAppOpenAds? AppOpenAds { get; init; }

    /// <summary>The analytics back-ends' clients; null: the outbox clients of the data folder.</summary>
    public AnalyticsClients? Analytics { get; init; }

    /// <summary>
    /// The services the settings name. This is where the embedded storage server starts, when the
    /// settings leave the storage URL at its default; reading the setting itself starts nothing.
    /// </summary>
    public static GameServices FromSettings(VexaSDKSettings settings)
    {
        var ads = SimulatedAdNetwork.FromEnvironment();
        return new()
        {
            Storage = settings.UsesEmbeddedStorage ? StorageServer.StartEmbedded() : new RemoteStorage(settings.storageBaseUrl),
            Http = new HttpTextService(),
            Ads = ads,
            AppOpenAds = ads,
            Analytics = AnalyticsClients.InDataFolder(Application.persistentDataPath),
        };
    }
}
