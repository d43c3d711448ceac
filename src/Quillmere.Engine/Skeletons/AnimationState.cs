namespace Quillmere.Engine.Skeletons;

/// <summary>
/// Plays animations on tracks over a skeleton: <see cref="Update"/> advances time, <see cref="Apply"/> poses the
/// skeleton. Track 0 poses from the setup pose, higher tracks over the tracks below. Setting an animation over
/// another mixes from it for the pair's mix duration: properties both key are blended from the old value to the new,
/// properties only one keys fade from or to the setup pose. Listener events are queued and delivered after the
/// call that caused them, so listeners may set animations. Steady playback allocates nothing.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = [];
    private readonly List<(AnimationEventKind Kind, TrackEntry Entry, SkeletonEvent? Event)> _queue = new(16);
    private readonly List<SkeletonEvent> _fired = new(16);
    private bool _draining;

    public AnimationState(AnimationStateData data) => Data = data;

    public AnimationStateData Data { get; }

    /// <summary>Multiplies every update's seconds.</summary>
    public float TimeScale { get; set; } = 1f;

    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? Interrupt;

    public event Action<TrackEntry>? End;

    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>Number of tracks, empty ones included.</summary>
    public int TrackCount => _tracks.Count;

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays an animation by name on a track now, mixing from what played there; returns the new entry.</summary>
    /// <exception cref="ArgumentException">The skeleton data has no such animation.</exception>
    public TrackEntry SetAnimation(int track, string name, bool loop) => SetAnimation(track, Find(name), loop);

    /// <summary>Plays an animation on a track now; the queue of the track is dropped.</summary>
    public TrackEntry SetAnimation(int track, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var current = Expand(track);
        if (current != null)
        {
            DropQueue(current);
            if (!current.Applied)
            {
                // Never shown: replaced outright, and what it mixed from stays the one to mix from.
                _tracks[track] = current.MixingFrom;
                Queue(AnimationEventKind.Interrupt, current);
                Queue(AnimationEventKind.End, current);
                current.Ended = true;
                current = current.MixingFrom;
            }
        }
        var entry = NewEntry(track, animation, loop, current);
        SetCurrent(track, entry, current);
        Drain();
        return entry;
    }

    /// <summary>Queues an animation after the last entry of a track; an empty track plays it at once (after its delay).</summary>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay) => AddAnimation(track, Find(name), loop, delay);

    /// <summary>Queues an animation; a delay of 0 or less counts from the previous entry's completion minus the mix duration.</summary>
    public TrackEntry AddAnimation(int track, Animation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var last = Expand(track);
        if (last == null)
        {
            var first = NewEntry(track, animation, loop, null);
            first.Delay = Math.Max(delay, 0f);
            SetCurrent(track, first, null);
            Drain();
            return first;
        }
        while (last.Next != null) last = last.Next;
        var entry = NewEntry(track, animation, loop, last);
        if (delay <= 0f) delay = Math.Max(delay + last.CompletionTime - entry.MixDuration, 0f);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Mixes a track out to the setup pose over the seconds given.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration)
    {
        var entry = SetAnimation(track, Empty, false);
        entry.MixDuration = mixDuration;
        entry.TrackEnd = mixDuration;
        return entry;
    }

    /// <summary>Queues a mix out to the setup pose.</summary>
    public TrackEntry AddEmptyAnimation(int track, float mixDuration, float delay)
    {
        var entry = AddAnimation(track, Empty, false, delay <= 0f ? delay - mixDuration : delay);
        entry.MixDuration = mixDuration;
        entry.TrackEnd = mixDuration;
        return entry;
    }

    /// <summary>Mixes every track out to the setup pose.</summary>
    public void SetEmptyAnimations(float mixDuration)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] != null) SetEmptyAnimation(i, mixDuration);
        }
    }

    /// <summary>Stops every track at once; the skeleton keeps its pose.</summary>
    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Stops a track at once, ending its entries.</summary>
    public void ClearTrack(int track)
    {
        if (GetCurrent(track) is not { } entry) return;
        DropQueue(entry);
        for (var e = entry; e != null; e = e.MixingFrom) EndEntry(e);
        _tracks[track] = null;
        Drain();
    }

    /// <summary>Advances every track by seconds (times the state's and each entry's time scale): delays, queued entries, mixes and track ends.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
            var d = delta * entry.TimeScale;
            if (entry.Delay > 0f)
            {
                entry.Delay -= d;
                if (entry.Delay > 0f) continue;
                d = -entry.Delay;
                entry.Delay = 0f;
            }
            if (entry.Next is { } next)
            {
                var nextTime = entry.TrackTime + d - next.Delay;
                if (nextTime >= 0f)
                {
                    entry.Next = null;
                    next.Delay = 0f;
                    next.TrackTime = nextTime * next.TimeScale / (entry.TimeScale == 0 ? 1 : entry.TimeScale);
                    entry.TrackTime += d;
                    SetCurrent(i, next, entry);
                    AdvanceMix(next, delta);
                    continue;
                }
            }
            else if (entry.TrackLast >= entry.TrackEnd && entry.MixingFrom == null)
            {
                _tracks[i] = null;
                EndEntry(entry);
                continue;
            }
            AdvanceMix(entry, delta);
            entry.TrackTime += d;
        }
        Drain();
    }

    // A mix that reached its end at the last apply is over: the outgoing entry is never applied again.
    private void AdvanceMix(TrackEntry entry, float delta)
    {
        if (entry.MixingFrom is not { } from) return;
        if (entry.MixTime >= entry.MixDuration && entry.Applied)
        {
            for (var e = from; e != null; e = e.MixingFrom) EndEntry(e);
            entry.MixingFrom = null;
            return;
        }
        from.TrackTime += delta * from.TimeScale;
        entry.MixTime += delta;
    }

    /// <summary>Poses the skeleton from every track; fires the event keys passed and the completions since the last apply.</summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var applied = false;
        var lowest = true;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null || entry.Delay > 0f) continue;
            applied = true;
            var mixBase = lowest ? MixBase.Setup : MixBase.Current;
            lowest = false;
            var time = entry.AnimationTime;
            var timelines = entry.Animation.Timelines;
            if (entry.MixingFrom is { } from)
            {
                var pct = entry.MixDuration <= 0f ? 1f : Math.Min(1f, entry.MixTime / entry.MixDuration);
                ApplyMixingOut(from, skeleton, pct, mixBase);
                for (var t = 0; t < timelines.Length; t++)
                {
                    var shared = t < entry.Shared.Length && entry.Shared[t];
                    // Shared properties blend on from the outgoing value; the others fade in from the base.
                    timelines[t].Apply(skeleton, time, entry.Alpha * pct, shared ? MixBase.Current : mixBase);
                }
            }
            else
            {
                for (var t = 0; t < timelines.Length; t++) timelines[t].Apply(skeleton, time, entry.Alpha, mixBase);
            }
            FireEvents(entry, true);
            entry.Applied = true;
        }
        Drain();
        return applied;
    }

    private void ApplyMixingOut(TrackEntry from, Skeleton skeleton, float pct, MixBase mixBase)
    {
        var time = from.AnimationTime;
        var timelines = from.Animation.Timelines;
        for (var t = 0; t < timelines.Length; t++)
        {
            var timeline = timelines[t];
            if (timeline is AttachmentTimeline && pct >= from.AttachmentThreshold) continue;
            if (timeline is DrawOrderTimeline && pct >= from.DrawOrderThreshold) continue;
            var shared = t < from.Shared.Length && from.Shared[t];
            // Where the incoming side keys the same property it blends from this full value; elsewhere this fades out.
            timeline.Apply(skeleton, time, shared ? from.Alpha : from.Alpha * (1f - pct), mixBase);
        }
        FireEvents(from, pct < from.EventThreshold);
        from.Applied = true;
    }

    // Keys in (last, now]; on a loop's wrap those up to the end, the completion, then those from the start.
    private void FireEvents(TrackEntry entry, bool keys)
    {
        var duration = entry.AnimationEnd - entry.AnimationStart;
        var trackLast = entry.TrackLast;
        var trackTime = entry.TrackTime;
        var last = entry.AnimationLast;
        var now = entry.AnimationTime;
        var events = entry.Animation.Events;
        var completed = false;
        if (entry.Loop && duration > 0f)
        {
            var wraps = (int)Math.Min(MathF.Floor(trackTime / duration) - MathF.Floor(Math.Max(trackLast, 0f) / duration), 1000f);
            if (trackLast < 0f) wraps = (int)Math.Min(MathF.Floor(trackTime / duration), 1000f);
            if (wraps > 0)
            {
                if (keys && events != null) Fire(entry, events, last, entry.AnimationEnd);
                for (var w = 0; w < wraps; w++) Queue(AnimationEventKind.Complete, entry);
                last = entry.AnimationStart - 1f;
                completed = true;
            }
        }
        if (keys && events != null && now > last) Fire(entry, events, last, now);
        if (!completed && !entry.Loop && trackLast < duration && trackTime >= duration) Queue(AnimationEventKind.Complete, entry);
        entry.AnimationLast = now;
        entry.TrackLast = trackTime;
    }

    private void Fire(TrackEntry entry, EventTimeline events, float after, float upTo)
    {
        _fired.Clear();
        events.Fire(after, upTo, _fired);
        foreach (var e in _fired) Queue(AnimationEventKind.Event, entry, e);
    }

    private TrackEntry NewEntry(int track, Animation animation, bool loop, TrackEntry? last) =>
        new(track, animation, loop) { MixDuration = last == null ? 0f : Data.GetMix(last.Animation, animation) };

    private void SetCurrent(int track, TrackEntry entry, TrackEntry? from)
    {
        _tracks[track] = entry;
        if (from != null)
        {
            Queue(AnimationEventKind.Interrupt, from);
            if (entry.MixDuration > 0f)
            {
                // One outgoing entry at a time: an older mix still running is cut short.
                for (var e = from.MixingFrom; e != null; e = e.MixingFrom) EndEntry(e);
                from.MixingFrom = null;
                entry.MixingFrom = from;
                entry.MixTime = 0f;
                entry.Shared = SharedWith(entry.Animation, from.Animation, entry.Shared);
                from.Shared = SharedWith(from.Animation, entry.Animation, from.Shared);
            }
            else
            {
                for (var e = from; e != null; e = e.MixingFrom) EndEntry(e);
            }
        }
        Queue(AnimationEventKind.Start, entry);
    }

    private static bool[] SharedWith(Animation self, Animation other, bool[] reuse)
    {
        var timelines = self.Timelines;
        var shared = reuse.Length == timelines.Length ? reuse : new bool[timelines.Length];
        for (var t = 0; t < timelines.Length; t++)
        {
            shared[t] = false;
            foreach (var p in timelines[t].Properties) shared[t] |= other.Keys(p);
        }
        return shared;
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.Ended) return;
        entry.Ended = true;
        Queue(AnimationEventKind.End, entry);
    }

    private void DropQueue(TrackEntry entry)
    {
        // Queued entries never started: they are dropped without events.
        entry.Next = null;
    }

    private TrackEntry? Expand(int track)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(track, 1000);
        while (_tracks.Count <= track) _tracks.Add(null);
        return _tracks[track];
    }

    private void Queue(AnimationEventKind kind, TrackEntry entry, SkeletonEvent? e = null) => _queue.Add((kind, entry, e));

    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            // Listeners may queue more; they are delivered in this same pass.
            for (var i = 0; i < _queue.Count; i++)
            {
                var (kind, entry, e) = _queue[i];
                entry.Raise(kind, e);
                switch (kind)
                {
                    case AnimationEventKind.Start: Start?.Invoke(entry); break;
                    case AnimationEventKind.Interrupt: Interrupt?.Invoke(entry); break;
                    case AnimationEventKind.End: End?.Invoke(entry); break;
                    case AnimationEventKind.Complete: Complete?.Invoke(entry); break;
                    case AnimationEventKind.Event: Event?.Invoke(entry, e!); break;
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }

    private Animation Find(string name) =>
        Data.SkeletonData.FindAnimation(name) ?? throw new ArgumentException("SKELETON: animation '" + name + "' is not in '" + Data.SkeletonData.Name + "'");

    private static readonly Animation Empty = new("<empty>", [], 0f);
}
