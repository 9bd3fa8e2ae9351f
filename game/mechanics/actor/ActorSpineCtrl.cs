using Engine;
using Engine.Animation;

namespace Game;

/// <summary>
/// A character's skeleton-animation wrapper, driven on track 0 only: play by name without restarting a running
/// animation, the running name, reverse play, skin and overall alpha. The skeleton is the one set on the object,
/// else the first among its children when the component wakes. Main thread only.
/// </summary>
public class ActorSpineCtrl : Behaviour
{
    public SkeletonView? skeletonAnimation;
    public string defaultAnimName = "";
    public bool defaultLoop = true;
    public string testAnimName = "";
    public bool testLoop = true;

    private const string NotReady = "[ActorSpineCtrl] SkeletonAnimation is null or not initialized.";

    protected override void Awake()
    {
        if (skeletonAnimation == null) skeletonAnimation = GetComponentInChildren<SkeletonView>(true);
        // The skeleton may wake after this component; load its data now so the default animation can start.
        if (skeletonAnimation != null && !skeletonAnimation.IsInitialized && !string.IsNullOrEmpty(skeletonAnimation.DataPath))
            skeletonAnimation.Initialize();
        if (!string.IsNullOrEmpty(defaultAnimName)) PlayAnimation(defaultAnimName, defaultLoop, true);
    }

    private AnimationTracks? Tracks => skeletonAnimation != null && skeletonAnimation.IsAlive() ? skeletonAnimation.Tracks : null;

    /// <summary>Plays on track 0; with <paramref name="checkCurrent"/> a running play of that animation is returned untouched.</summary>
    public TrackPlay? PlayAnimation(string animName, bool loop, bool checkCurrent)
    {
        var tracks = Tracks;
        if (tracks == null)
        {
            LogConsole.Warning(NotReady);
            return null;
        }
        if (string.IsNullOrEmpty(animName))
        {
            LogConsole.Warning("[ActorSpineCtrl] Animation name is empty.");
            return null;
        }
        if (checkCurrent)
        {
            var current = tracks.GetCurrent(0);
            if (current != null && string.Equals(current.AnimationName, animName, StringComparison.OrdinalIgnoreCase)) return current;
        }
        return tracks.SetAnimation(0, animName, loop);
    }

    /// <summary>Whether track 0 runs that animation (ordinal, ignoring case); false for an empty name.</summary>
    public bool IsPlayingAnimation(string newAnimName)
    {
        if (string.IsNullOrEmpty(newAnimName)) return false;
        return string.Equals(GetCurrentAnimationName(), newAnimName, StringComparison.OrdinalIgnoreCase);
    }

    public string GetCurrentAnimationName() => Tracks?.GetCurrent(0)?.AnimationName ?? "";

    /// <summary>Sets the animation on track 0 and plays it backwards.</summary>
    public void RevertPlayAnimation(string animName, bool loop)
    {
        var tracks = Tracks;
        if (tracks == null)
        {
            LogConsole.Warning(NotReady);
            return;
        }
        if (string.IsNullOrEmpty(animName))
        {
            LogConsole.Warning("[ActorSpineCtrl] Animation name is empty.");
            return;
        }
        var play = tracks.SetAnimation(0, animName, loop);
        if (play != null) play.TimeScale = -1f;
    }

    public bool SetSkin(string skinName, bool resetToSetupPose)
    {
        var view = skeletonAnimation;
        if (view == null || !view.IsAlive() || view.Skeleton == null)
        {
            LogConsole.Warning(NotReady);
            return false;
        }
        if (string.IsNullOrEmpty(skinName))
        {
            LogConsole.Warning("[ActorSpineCtrl] Skin name is empty.");
            return false;
        }
        if (view.Skeleton.Data.FindSkin(skinName) == null)
        {
            LogConsole.Warning("[ActorSpineCtrl] Skin not found: " + skinName);
            return false;
        }
        return view.SetSkin(skinName, resetToSetupPose);
    }

    public void SetAlpha(float alpha)
    {
        if (skeletonAnimation != null && skeletonAnimation.IsAlive() && skeletonAnimation.Skeleton != null)
            skeletonAnimation.Alpha = alpha;
    }

    /// <summary>Editor preview: plays the test animation.</summary>
    public void TestPlay() => PlayAnimation(testAnimName, testLoop, true);
}
