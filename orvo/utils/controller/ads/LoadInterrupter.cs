namespace Orvo.SDK.Framework.Utils.Controller.Ads;

/// <summary>Stops a rewarded load poll once set (the loading dialog has closed).</summary>
public sealed class LoadInterrupter
{
    private volatile bool _interrupted;

    public bool Interrupted
    {
        get => _interrupted;
        set => _interrupted = value;
    }
}
