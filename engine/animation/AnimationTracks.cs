namespace Engine.Animation;

/// <summary>
/// The animation state of one skeleton: numbered tracks, each with a current play and a queue behind it.
/// Higher tracks pose over lower ones. <see cref="Update"/> moves time on and raises start, event, complete and
/// end notices (the play's own first, then the tracks' global ones); <see cref="Apply"/> poses a skeleton.
/// Main thread only.
/// </summary>
public sealed class AnimationTracks
{
    private readonly List<TrackPlay?> _tracks = new();

    public AnimationTracks(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }

    /// <summary>Speed of every track (at least 0).</summary>
    public float TimeScale { get; set; } = 1f;

    public int TrackCount => _tracks.Count;

    public event Action<TrackPlay>? Started;
    public event Action<TrackPlay>? Completed;
    public event Action<TrackPlay>? Ended;
    public event Action<TrackPlay, SkeletonEvent>? EventFired;

    public TrackPlay? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays an animation on a track now, replacing what plays there and dropping its queue.</summary>
    public TrackPlay? SetAnimation(int track, string name, bool loop)
    {
        var clip = Find(name, track);
        if (clip == null) return null;
        var old = GetCurrent(track);
        var play = new TrackPlay(track, clip, loop)
        {
            // Posed at once, so an apply right after shows it; its start notice and the keys at its start come
            // with the next update, after the caller has attached its handlers.
            Begun = true,
            StartPending = true,
            PrevPlayed = -1e-6f,
        };
        Put(track, play);
        if (old != null) EndChain(old);
        return play;
    }

    /// <summary>
    /// Queues an animation after the last one of the track. <paramref name="delay"/> counts from the start of the
    /// play before it; 0 or less means after that play's duration (plus the delay). On an empty track it starts
    /// after the delay from now.
    /// </summary>
    public TrackPlay? AddAnimation(int track, string name, bool loop, float delay = 0f)
    {
        var clip = Find(name, track);
        if (clip == null) return null;
        var play = new TrackPlay(track, clip, loop);
        var last = GetCurrent(track);
        if (last == null)
        {
            play.Delay = MathF.Max(0f, delay);
            Put(track, play);
            return play;
        }
        while (last.Next != null) last = last.Next;
        play.Delay = delay <= 0f ? MathF.Max(0f, last.Duration + delay) : delay;
        last.Next = play;
        return play;
    }

    public void ClearTrack(int track)
    {
        var current = GetCurrent(track);
        if (current == null) return;
        _tracks[track] = null;
        EndChain(current);
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    private SkeletonClip? Find(string name, int track)
    {
        if (track < 0)
        {
            LogConsole.Error($"[AnimationTracks] track {track} is not a track");
            return null;
        }
        var clip = string.IsNullOrEmpty(name) ? null : Data.FindAnimation(name);
        if (clip == null) LogConsole.Error($"[AnimationTracks] '{Data.Name}' has no animation '{name}'");
        return clip;
    }

    private void Put(int track, TrackPlay play)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        _tracks[track] = play;
    }

    private void EndChain(TrackPlay play)
    {
        for (var p = play; p != null; p = p.Next)
        {
            if (!p.Begun) continue;
            p.RaiseEnded();
            Notify(Ended, p);
        }
    }

    /// <summary>Moves every track on by <paramref name="dt"/> seconds.</summary>
    public void Update(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        dt *= MathF.Max(0f, TimeScale);
        for (var i = 0; i < _tracks.Count; i++)
        {
            var play = _tracks[i];
            if (play == null) continue;
            var step = dt;
            if (play.StartPending)
            {
                play.StartPending = false;
                play.RaiseStarted();
                Notify(Started, play);
                if (_tracks[i] != play) continue;
            }
            if (!play.Begun)
            {
                play.Delay -= step;
                if (play.Delay > 0f) continue;
                step = -play.Delay;
                play.Delay = 0f;
                Begin(play);
                if (_tracks[i] != play) continue;
            }
            Advance(play, step * MathF.Abs(play.TimeScale));
            if (_tracks[i] != play) continue;

            // The queue: the next play starts once this one has played its delay.
            var next = play.Next;
            while (next != null && _tracks[i] == play && play.TrackTime >= next.Delay)
            {
                var leftover = play.TrackTime - next.Delay;
                play.Next = null;
                _tracks[i] = next;
                play.RaiseEnded();
                Notify(Ended, play);
                if (_tracks[i] != next) break;
                next.Delay = 0f;
                Begin(next);
                if (_tracks[i] != next) break;
                Advance(next, leftover * MathF.Abs(next.TimeScale) / MathF.Max(1e-6f, MathF.Abs(play.TimeScale)));
                play = next;
                next = play.Next;
            }
        }
    }

    private void Begin(TrackPlay play)
    {
        play.Begun = true;
        play.TrackTime = 0f;
        play.PrevPlayed = -1e-6f; // keys at the very start fire on the first update
        play.RaiseStarted();
        Notify(Started, play);
        Advance(play, 0f);
    }

    private void Advance(TrackPlay play, float step)
    {
        var prev = play.PrevPlayed < 0f ? play.PrevPlayed : play.TrackTime;
        var now = play.TrackTime + step;
        play.TrackTime = now;
        play.PrevPlayed = now;
        if (step == 0f && prev >= 0f) return;
        var d = play.Duration;
        var backwards = play.TimeScale < 0f;
        var events = play.Clip.Events;

        // Events: a key at time e is played at e (forwards) or d - e (backwards), once in every pass.
        for (var i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            var o = backwards ? d - ev.Time : ev.Time;
            if (play.Loop && d > 0f)
            {
                var k = (int)MathF.Floor((prev - o) / d) + 1;
                if (k < 0) k = 0;
                for (; o + k * d <= now; k++)
                {
                    if (o + k * d <= prev) continue;
                    FireEvent(play, ev);
                }
            }
            else if (prev < o && o <= now && o <= d)
            {
                FireEvent(play, ev);
            }
        }

        // Completion: once per pass when looping, once at the end otherwise.
        if (play.Loop)
        {
            var passes = d > 0f ? (int)MathF.Floor(now / d) : (now > prev ? play.CompletedPasses + 1 : play.CompletedPasses);
            while (play.CompletedPasses < passes)
            {
                play.CompletedPasses++;
                play.RaiseCompleted();
                Notify(Completed, play);
            }
        }
        else if (play.CompletedPasses == 0 && now >= d)
        {
            play.CompletedPasses = 1;
            play.RaiseCompleted();
            Notify(Completed, play);
        }
    }

    private void FireEvent(TrackPlay play, SkeletonEvent ev)
    {
        play.RaiseEvent(ev);
        var h = EventFired;
        if (h == null) return;
        try { h(play, ev); }
        catch (Exception e) { LogConsole.Exception(e, $"[AnimationTracks] event handler of '{play.AnimationName}' threw"); }
    }

    private static void Notify(Action<TrackPlay>? h, TrackPlay play)
    {
        if (h == null) return;
        try { h(play); }
        catch (Exception e) { LogConsole.Exception(e, $"[AnimationTracks] handler of '{play.AnimationName}' threw"); }
    }

    /// <summary>Poses the skeleton: bones from the setup pose, then every track's play from the lowest up.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        for (var i = 0; i < _tracks.Count; i++)
        {
            var play = _tracks[i];
            if (play == null || !play.Begun) continue;
            play.Clip.Apply(skeleton, play.AnimationTime, Math.Clamp(play.Alpha, 0f, 1f));
        }
    }
}
