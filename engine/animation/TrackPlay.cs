namespace Engine.Animation;

/// <summary>
/// One animation set or queued on a track. <see cref="TrackTime"/> counts the seconds played (always upwards);
/// with a negative <see cref="TimeScale"/> the animation runs from its end to its start. A looping play completes
/// once per pass; a single play completes once and holds its last pose until replaced or cleared.
/// Event keys fire once per pass. Main thread only.
/// </summary>
public sealed class TrackPlay
{
    internal float PrevPlayed;
    internal int CompletedPasses;
    internal bool Begun;
    internal bool StartPending;

    internal TrackPlay(int track, SkeletonClip clip, bool loop)
    {
        TrackIndex = track;
        Clip = clip;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonClip Clip { get; }
    public string AnimationName => Clip.Name;
    public float Duration => Clip.Duration;
    public bool Loop { get; set; }

    /// <summary>Speed of this play; negative plays backwards, 0 freezes it.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>How much of this animation shows over what the tracks below it posed (0..1).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Seconds played so far (after the delay).</summary>
    public float TrackTime { get; set; }

    /// <summary>Seconds to wait before it starts: after the play before it started when queued, or from now.</summary>
    public float Delay { get; internal set; }

    /// <summary>The play that follows this one on its track.</summary>
    public TrackPlay? Next { get; internal set; }

    public bool IsComplete => !Loop && CompletedPasses > 0;

    /// <summary>The time of the animation shown now.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Clip.Duration;
            float t;
            if (d <= 0f) t = 0f;
            else if (Loop) t = TrackTime % d;
            else t = MathF.Min(TrackTime, d);
            if (Loop && d > 0f && t == 0f && TrackTime > 0f && TimeScale < 0f) t = d;
            return TimeScale < 0f ? d - t : t;
        }
    }

    public event Action<TrackPlay>? Started;

    /// <summary>Each completed pass.</summary>
    public event Action<TrackPlay>? Completed;

    /// <summary>Replaced, cleared or followed by the next play.</summary>
    public event Action<TrackPlay>? Ended;

    public event Action<TrackPlay, SkeletonEvent>? EventFired;

    internal void RaiseStarted() => Raise(Started, "start");
    internal void RaiseCompleted() => Raise(Completed, "complete");
    internal void RaiseEnded() => Raise(Ended, "end");

    internal void RaiseEvent(SkeletonEvent e)
    {
        var h = EventFired;
        if (h == null) return;
        try { h(this, e); }
        catch (Exception ex) { LogConsole.Exception(ex, $"[AnimationTracks] event handler of '{AnimationName}' threw"); }
    }

    private void Raise(Action<TrackPlay>? h, string what)
    {
        if (h == null) return;
        try { h(this); }
        catch (Exception ex) { LogConsole.Exception(ex, $"[AnimationTracks] {what} handler of '{AnimationName}' threw"); }
    }

    public override string ToString() => $"{AnimationName} (track {TrackIndex})";
}
