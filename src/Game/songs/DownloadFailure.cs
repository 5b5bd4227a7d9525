namespace SkylineBeat;

/// <summary>Why a fetch ended without a clip.</summary>
public enum DownloadFailure
{
    /// <summary>No storage service was given to the downloader.</summary>
    NoStorage,
    /// <summary>The server could not be reached or the connection broke.</summary>
    Network,
    /// <summary>The server answered with an error status.</summary>
    ServerError,
    /// <summary>The server has no such object (404).</summary>
    Missing,
    /// <summary>No bytes arrived for longer than the idle limit.</summary>
    Timeout,
    /// <summary>The transfer ended before its declared length.</summary>
    Cut,
    /// <summary>The body's length is not the song's expected size.</summary>
    WrongSize,
    /// <summary>The body is longer than a song may be.</summary>
    TooLarge,
    /// <summary>The body does not decode as audio.</summary>
    NotAudio,
    /// <summary>The body decodes, but ends before the song's last beat.</summary>
    TooShort,
    /// <summary>The server redirected to another host or scheme, or redirected too often.</summary>
    Redirect,
    /// <summary>The cache file could not be written, moved or read.</summary>
    Disk,
    /// <summary>A built-in song does not decode to its full length.</summary>
    Damaged,
    /// <summary>Anything else that went wrong.</summary>
    Unexpected,
}
