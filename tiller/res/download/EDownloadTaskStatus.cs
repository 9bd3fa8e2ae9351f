namespace Tiller;

public enum EDownloadTaskStatus
{
    /// <summary>Created or re-activated, not started.</summary>
    DownloadWaitting = 0,
    /// <summary>Started.</summary>
    Downloading = 1,
    /// <summary>Aborted while downloading; may be started again.</summary>
    DownloadCancel = 2,
    DownloadSuccess = 3,
    DownloadFailed = 4,
}
