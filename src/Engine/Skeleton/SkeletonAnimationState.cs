namespace Tavrin.Engine;

/// <summary>
/// One play of a clip on a track: loop flag, start delay, time on the track, the part of the clip
/// it plays (<see cref="AnimationStart"/> to <see cref="AnimationEnd"/>), its own time scale,
/// alpha (mixing weight over lower tracks) and the cross-fade from what it replaced.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonClip clip, bool loop) { TrackIndex = track; Animation = clip; Loop = loop; AnimationEnd = clip.Duration; }

    public int TrackIndex { get; }
    public SkeletonClip Animation { get; }
    public string AnimationName => Animation.Name;
    public bool Loop { get; set; }
    /// <summary>Seconds on the track before this entry starts (queued entries: after the one before it started).</summary>
    public float Delay { get; set; }
    public float TrackTime { get; set; }
    public float AnimationStart { get; set; }
    public float AnimationEnd { get; set; }
    public float TimeScale { get; set; } = 1f;
    public float Alpha { get; set; } = 1f;
    /// <summary>Seconds of cross-fade from the entry it replaced.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    public TrackEntry? MixingFrom { get; internal set; }
    public TrackEntry? Next { get; internal set; }
    internal bool Started;
    internal bool Ended;
    internal float LastTime = -1f;

    /// <summary>Seconds of one pass (end minus start, at least a tiny span).</summary>
    public float PassDuration => Math.Max(1e-6f, AnimationEnd - AnimationStart);

    /// <summary>The clip time being shown.</summary>
    public float AnimationTime
    {
        get
        {
            float d = AnimationEnd - AnimationStart;
            if (d <= 0f) return AnimationStart;
            if (Loop) return AnimationStart + Mathf.Repeat(TrackTime, d);
            return Math.Min(AnimationStart + TrackTime, AnimationEnd);
        }
    }

    /// <summary>True once a non-looping entry played to its end.</summary>
    public bool IsComplete => TrackTime >= PassDuration;

    public event Action<TrackEntry>? Start, Interrupt, End, Complete;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseInterrupt() => Interrupt?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => $"{AnimationName} on track {TrackIndex}";
}

/// <summary>
/// Plays skeleton clips on numbered tracks. <see cref="SetAnimation"/> replaces a track's entry
/// (cross-fading over the mix duration); <see cref="AddAnimation"/> queues one after it. Higher
/// tracks are applied over lower ones by their alpha. Listeners hear: start (an entry begins),
/// interrupt (it is replaced while playing), end (it is done: replaced and faded out, or
/// cleared), complete (each full pass; every loop when looping) and the clips' own events —
/// in that order within a step, on the state's and on each entry's events.
/// </summary>
public sealed class SkeletonAnimationState
{
    private readonly List<TrackEntry?> tracks = new();
    private readonly List<(TrackEntry Entry, int Kind, SkeletonEvent? Event)> queue = new();
    private bool draining;
    private float[] scratch = new float[4];

    public SkeletonAnimationState(SkeletonData data) { Data = data ?? throw new ArgumentNullException(nameof(data)); }

    public SkeletonData Data { get; }
    public float TimeScale { get; set; } = 1f;

    public event Action<TrackEntry>? Start, Interrupt, End, Complete;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public IReadOnlyList<TrackEntry?> Tracks => tracks;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    /// <summary>Plays the clip on the track now, replacing (and fading out) what played there.</summary>
    public TrackEntry SetAnimation(int track, string animationName, bool loop)
    {
        var clip = Find(animationName);
        CheckTrack(track);
        while (tracks.Count <= track) tracks.Add(null);
        var entry = new TrackEntry(track, clip, loop);
        var old = tracks[track];
        if (old is not null)
        {
            old.Next = null;
            entry.MixDuration = Data.GetMix(old.AnimationName, clip.Name);
            Replace(old, entry, interrupted: true);
        }
        tracks[track] = entry;
        Begin(entry);
        FlushPendingEnd();
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the clip after the track's last entry; it starts <paramref name="delay"/> seconds
    /// after that entry started, or when the delay is 0 or less, that much before it ends (its
    /// first pass when looping). On an empty track it plays at once after the delay.
    /// </summary>
    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay)
    {
        var clip = Find(animationName);
        CheckTrack(track);
        while (tracks.Count <= track) tracks.Add(null);
        var last = tracks[track];
        if (last is null)
        {
            var e = SetAnimation(track, animationName, loop);
            e.Delay = Math.Max(0f, delay);
            return e;
        }
        while (last.Next is not null) last = last.Next;
        var entry = new TrackEntry(track, clip, loop);
        entry.MixDuration = Data.GetMix(last.AnimationName, clip.Name);
        entry.Delay = delay <= 0f ? Math.Max(0f, last.PassDuration / Math.Max(1e-6f, Math.Abs(last.TimeScale)) + delay) : delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends what plays on the track (an end event) and leaves it empty.</summary>
    public void ClearTrack(int track)
    {
        if (GetCurrent(track) is not { } e) return;
        tracks[track] = null;
        for (var from = e.MixingFrom; from is not null; from = from.MixingFrom) Finish(from);
        e.MixingFrom = null;
        Finish(e);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++) ClearTrack(i);
    }

    private SkeletonClip Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Data.FindAnimation(name) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no animation named '{name}'", nameof(name));
    }

    private static void CheckTrack(int track)
    {
        if (track is < 0 or > 63) throw new ArgumentOutOfRangeException(nameof(track), track, "a track is a number from 0 to 63");
    }

    /// <summary>Makes <paramref name="entry"/> follow <paramref name="old"/>: a cross-fade when there is a mix, else the old one ends (after the new one's start).</summary>
    private void Replace(TrackEntry old, TrackEntry entry, bool interrupted)
    {
        if (interrupted && old.Started && !old.Ended) queue.Add((old, 1, null));
        if (entry.MixDuration > 0f && old.Started) { entry.MixingFrom = old; return; }
        pendingEnd = old;
    }

    private TrackEntry? pendingEnd;

    /// <summary>Ends the entry replaced without a mix (and what it was still fading from).</summary>
    private void FlushPendingEnd()
    {
        if (pendingEnd is not { } old) return;
        pendingEnd = null;
        for (var f = old.MixingFrom; f is not null; f = f.MixingFrom) Finish(f);
        old.MixingFrom = null;
        Finish(old);
    }

    private void Begin(TrackEntry e)
    {
        if (e.Delay > 0f) return;
        e.Started = true;
        queue.Add((e, 0, null));
    }

    private void Finish(TrackEntry e)
    {
        if (e.Ended) return;
        e.Ended = true;
        if (e.Started) queue.Add((e, 3, null));
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the scales) and raises the events of the span.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int t = 0; t < tracks.Count; t++)
        {
            var e = tracks[t];
            if (e is null) continue;
            float d = delta * e.TimeScale;
            if (!e.Started)
            {
                e.Delay -= d;
                if (e.Delay > 0f) continue;
                d = -e.Delay;
                e.Delay = 0f;
                e.Started = true;
                queue.Add((e, 0, null));
            }
            Advance(e, d);
            TrackEntry? replacedNow = null;
            // A queued entry takes over once its delay on this track has passed.
            if (e.Next is { } next && e.TrackTime >= next.Delay)
            {
                float over = (e.TrackTime - next.Delay) / Math.Max(1e-6f, Math.Abs(e.TimeScale)) * next.TimeScale;
                e.Next = null;
                next.Delay = 0f;
                Replace(e, next, interrupted: false);
                tracks[t] = next;
                next.Started = true;
                queue.Add((next, 0, null));
                FlushPendingEnd();
                Advance(next, over);
                replacedNow = e;
                e = next;
            }
            // Cross-fades: the entries faded out keep playing until their mix is done.
            for (var cur = e; cur.MixingFrom is { } from; cur = from)
            {
                cur.MixTime += delta;
                if (!ReferenceEquals(from, replacedNow)) Advance(from, delta * from.TimeScale);
                if (cur.MixTime >= cur.MixDuration)
                {
                    for (var f = from.MixingFrom; f is not null; f = f.MixingFrom) Finish(f);
                    from.MixingFrom = null;
                    Finish(from);
                    cur.MixingFrom = null;
                    break;
                }
            }
        }
        Drain();
    }

    private void Advance(TrackEntry e, float d)
    {
        float before = e.TrackTime;
        e.TrackTime += d;
        float after = e.TrackTime;
        if (!(after > before)) return;
        float pass = e.PassDuration;
        bool hasEvents = e.Animation.Events.Count > 0;
        if (e.Loop)
        {
            // Pass by pass: the events of a pass, then its completion, then the next pass.
            int k0 = (int)MathF.Floor(before / pass), k1 = (int)MathF.Floor(after / pass);
            if (k1 - k0 > 8) k0 = k1 - 8;
            for (int k = k0; k <= k1; k++)
            {
                float a = Math.Max(before, k * pass) - k * pass, b = Math.Min(after, (k + 1) * pass) - k * pass;
                if (hasEvents) QueueEvents(e, e.AnimationStart + a, e.AnimationStart + b, k > k0 ? a <= 0f : before <= 0f);
                if ((k + 1) * pass <= after && (k + 1) * pass > before) queue.Add((e, 4, null));
            }
            return;
        }
        if (before < pass)
        {
            if (hasEvents) QueueEvents(e, e.AnimationStart + before, e.AnimationStart + Math.Min(after, pass), before <= 0f);
            if (after >= pass) queue.Add((e, 4, null));
        }
    }

    private void QueueEvents(TrackEntry e, float a, float b, bool includeStart)
    {
        foreach (var ev in e.Animation.Events)
        {
            if (ev.Time > a && ev.Time <= b || includeStart && ev.Time == a)
                queue.Add((e, 5, ev));
        }
    }

    private void Drain()
    {
        if (draining) return;
        draining = true;
        try
        {
            for (int i = 0; i < queue.Count; i++)
            {
                var (entry, kind, ev) = queue[i];
                try
                {
                    switch (kind)
                    {
                        case 0: entry.RaiseStart(); Start?.Invoke(entry); break;
                        case 1: entry.RaiseInterrupt(); Interrupt?.Invoke(entry); break;
                        case 3: entry.RaiseEnd(); End?.Invoke(entry); break;
                        case 4: entry.RaiseComplete(); Complete?.Invoke(entry); break;
                        default: entry.RaiseEvent(ev!); Event?.Invoke(entry, ev!); break;
                    }
                }
                catch (Exception x) { Debug.LogException(x); }
            }
        }
        finally
        {
            queue.Clear();
            draining = false;
        }
    }

    /// <summary>Poses the skeleton: setup pose, then each track over the ones below it by its alpha, cross-fades blended by their progress.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        foreach (var e in tracks)
        {
            if (e is null || !e.Started) continue;
            ApplyEntry(skeleton, e, e.Alpha);
        }
    }

    private void ApplyEntry(Skeleton skeleton, TrackEntry e, float alpha)
    {
        if (e.MixingFrom is { } from)
        {
            ApplyEntry(skeleton, from, alpha);
            float mix = e.MixDuration > 0f ? Mathf.Clamp01(e.MixTime / e.MixDuration) : 1f;
            ApplyClip(skeleton, e.Animation, e.AnimationTime, alpha * mix);
            return;
        }
        ApplyClip(skeleton, e.Animation, e.AnimationTime, alpha);
    }

    private void ApplyClip(Skeleton skeleton, SkeletonClip clip, float time, float alpha)
    {
        if (alpha <= 0f) return;
        var v = scratch.AsSpan(0, 4);
        foreach (var tl in clip.Timelines)
        {
            if (tl.Kind == SkeletonTimelineKind.Attachment)
            {
                if (alpha < 0.5f) continue;
                int k = tl.KeyAt(time);
                skeleton.Slots[tl.Target].SetAttachment(k < 0 ? skeleton.Slots[tl.Target].Data.Attachment : tl.Names[k]);
                continue;
            }
            tl.Sample(time, v);
            if (tl.Kind == SkeletonTimelineKind.Color)
            {
                var s = skeleton.Slots[tl.Target];
                s.Color = new Color(Lerp(s.Color.R, v[0], alpha), Lerp(s.Color.G, v[1], alpha), Lerp(s.Color.B, v[2], alpha), Lerp(s.Color.A, v[3], alpha));
                continue;
            }
            var b = skeleton.Bones[tl.Target];
            var d = b.Data;
            switch (tl.Kind)
            {
                // Keys are relative to the setup pose, as offsets (rotate, translate) or factors (scale).
                case SkeletonTimelineKind.Rotate: b.Rotation = Lerp(b.Rotation, d.Rotation + v[0], alpha); break;
                case SkeletonTimelineKind.Translate: b.X = Lerp(b.X, d.X + v[0], alpha); b.Y = Lerp(b.Y, d.Y + v[1], alpha); break;
                case SkeletonTimelineKind.Scale: b.ScaleX = Lerp(b.ScaleX, d.ScaleX * v[0], alpha); b.ScaleY = Lerp(b.ScaleY, d.ScaleY * v[1], alpha); break;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
