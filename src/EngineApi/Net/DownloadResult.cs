namespace EngineApi;

/// <summary>How a <see cref="DownloadRequest"/> ended.</summary>
public enum DownloadResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>The file, package entry or host could not be reached or read (missing file, refused connection, time-out).</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an HTTP status of 400 or above; <see cref="DownloadRequest.bytes"/> holds the body.</summary>
    ProtocolError = 3,
    /// <summary>The URL is not one this request can read.</summary>
    UnsupportedUrl = 4,
    Aborted = 5,
}
