/*
 * Carries the outcome of a permission request back to the requester, who subscribes to the events
 * before Answer raises the one that matches; with no handler on it, the answer passes silently.
 */
namespace Platform;

/// <summary>The answers to one runtime permission request; each handler receives the permission's name.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionGranted;
    public event Action<string>? PermissionDenied;
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    public void Answer(string permission, PermissionAnswer answer)
    {
        switch (answer)
        {
            case PermissionAnswer.Granted: PermissionGranted?.Invoke(permission); break;
            case PermissionAnswer.Denied: PermissionDenied?.Invoke(permission); break;
            // A final refusal raises only this event, not PermissionDenied as well.
            default: PermissionDeniedAndDontAskAgain?.Invoke(permission); break;
        }
    }
}

public enum PermissionAnswer
{
    Granted,
    Denied,
    DeniedAndDontAskAgain,
}
