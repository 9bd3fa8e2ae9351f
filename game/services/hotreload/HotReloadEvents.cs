using Velk.EventSystem;

namespace Game.HotReload;

/// <summary>
/// The events through which the asset-package update reports its steps, progress and failures; the boot's load
/// manager (game/play) listens to them, an arrow up by design.
/// </summary>
public static class HotReloadEvents
{
    public sealed class PatchStepsChange : EventBase<string>
    {
        public string Tips => Field1;
    }

    public sealed class InitializeFailed : EventBase
    {
    }

    public sealed class PackageVersionRequestFailed : EventBase
    {
    }

    public sealed class PackageManifestUpdateFailed : EventBase
    {
    }

    public sealed class FoundUpdateFiles : EventBase<int, long>
    {
        public int TotalCount => Field1;
        public long TotalSizeBytes => Field2;
    }

    public sealed class DownloadUpdate : EventBase<int, int, long, long>
    {
        public int TotalDownloadCount => Field1;
        public int CurrentDownloadCount => Field2;
        public long TotalDownloadSizeBytes => Field3;
        public long CurrentDownloadSizeBytes => Field4;
    }

    public sealed class WebFileDownloadFailed : EventBase<string, string>
    {
        public string FileName => Field1;
        public string Error => Field2;
    }
}
