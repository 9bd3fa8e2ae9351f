/*
 * Drives track 0 of a UI skeleton for other UI code. Awake finds the skeleton among the children
 * if none is set, initializes it when it has a data path, and starts the default animation.
 * Playing goes through GetAnimationState, whose null means there is nothing to play on; skins and
 * opacity check the skeleton itself instead.
 */
using Engine;
using Engine.Animation;

namespace Game.UI;

/// <summary>
/// Plays named animations of one UI skeleton on track 0, asks what plays, plays backwards, switches skins and sets
/// the opacity. Every operation tolerates a missing or unready skeleton with a warning.
/// </summary>
public class UISpineCtrl : Behaviour
{
    private const string NotReady = "[UISpineCtrl] SkeletonGraphic is null or not initialized.";

    public UISkeleton? skeletonGraphic;
    public string defaultAnimName = "";
    public bool defaultLoop = true;
    public string testAnimName = "";
    public bool testLoop = true;

    protected override void Awake()
    {
        if (skeletonGraphic == null) skeletonGraphic = GetComponentInChildren<UISkeleton>();
        // The skeleton may not have woken yet; its data is read on first use either way.
        if (skeletonGraphic != null && !skeletonGraphic.IsInitialized && !string.IsNullOrEmpty(skeletonGraphic.DataPath))
            skeletonGraphic.Initialize();
        if (GetAnimationState() == null)
        {
            LogConsole.Warning(NotReady);
            return;
        }
        // With checkCurrent set, a default animation that already plays is not restarted.
        if (!string.IsNullOrEmpty(defaultAnimName)) PlayAnimation(defaultAnimName, defaultLoop, true);
    }

    public AnimationTracks? GetAnimationState() => skeletonGraphic != null ? skeletonGraphic.Tracks : null;

    public TrackPlay? PlayAnimation(string name, bool loop, bool checkCurrent)
    {
        var state = GetAnimationState();
        if (state == null)
        {
            LogConsole.Warning(NotReady);
            return null;
        }
        if (string.IsNullOrEmpty(name))
        {
            LogConsole.Warning("[UISpineCtrl] Animation name is empty.");
            return null;
        }
        // The running entry is returned untouched, so a different loop value has no effect here.
        // Names compare without case: "Idle" matches a running "idle".
        if (checkCurrent && IsPlayingAnimation(name)) return state.GetCurrent(0);
        return state.SetAnimation(0, name, loop);
    }

    /// <summary>
    /// Sets the animation anew even if it already plays, then gives its entry a time scale of -1;
    /// no entry, no change.
    /// </summary>
    public void RevertPlayAnimation(string name, bool loop)
    {
        var state = GetAnimationState();
        if (state == null)
        {
            LogConsole.Warning(NotReady);
            return;
        }
        if (string.IsNullOrEmpty(name))
        {
            LogConsole.Warning("[UISpineCtrl] Animation name is empty.");
            return;
        }
        var entry = state.SetAnimation(0, name, loop);
        if (entry != null) entry.TimeScale = -1f;
    }

    /// <summary>
    /// The empty name is ruled out first, because GetCurrentAnimationName gives "" when nothing
    /// plays and the two would match.
    /// </summary>
    public bool IsPlayingAnimation(string name)
        => !string.IsNullOrEmpty(name) && string.Equals(GetCurrentAnimationName(), name, StringComparison.OrdinalIgnoreCase);

    public string GetCurrentAnimationName() => GetAnimationState()?.GetCurrent(0)?.AnimationName ?? "";

    /// <summary>
    /// True only when the skeleton accepted the skin; a missing skeleton, an empty name and an
    /// unknown skin each log a warning and give false.
    /// </summary>
    public bool SetSkin(string skinName, bool resetToSetupPose)
    {
        if (skeletonGraphic == null || skeletonGraphic.Skeleton == null)
        {
            LogConsole.Warning(NotReady);
            return false;
        }
        if (string.IsNullOrEmpty(skinName))
        {
            LogConsole.Warning("[UISpineCtrl] Skin name is empty.");
            return false;
        }
        if (!skeletonGraphic.SetSkin(skinName, resetToSetupPose))
        {
            LogConsole.Warning("[UISpineCtrl] Skin not found: " + skinName);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Without a loaded skeleton the value is dropped, with no log entry and no later retry.
    /// </summary>
    public void SetAlpha(float alpha)
    {
        if (skeletonGraphic != null && skeletonGraphic.Skeleton != null) skeletonGraphic.Alpha = alpha;
    }

    /// <summary>
    /// Plays the test fields as set on the component; an empty testAnimName ends in the empty-name
    /// warning.
    /// </summary>
    public void PlayTestAnimation() => PlayAnimation(testAnimName, testLoop, true);
}
