using System.Runtime.InteropServices;
using Engine.Core.Logging;

namespace Engine.Core.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline and played as one tween. Children are owned by the sequence: the
/// manager no longer updates them on their own, and they are recycled with it. A child's place is fixed when it is
/// added; an endless child is played as one loop, since a sequence must end for what follows to start. Callbacks
/// run when the timeline passes their time going forward.
/// </summary>
internal sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = [];
    private int _pass = -1;

    /// <summary>Where the next appended child starts: the end of everything placed so far.</summary>
    internal float End;

    /// <summary>Where the last appended child started; joined children start there too.</summary>
    internal float LastStart;

    internal void Insert(float time, Tween child)
    {
        child.Parent = this;
        if (child.Infinite) child.Loops = 1;
        _entries.Add(new Entry(time, child, null));
        End = MathF.Max(End, time + (float)child.TotalTime);
        Duration = End;
    }

    internal void InsertCallback(float time, Action callback)
    {
        _entries.Add(new Entry(time, null, callback));
        End = MathF.Max(End, time);
        Duration = End;
    }

    internal IEnumerable<Tween> Children()
    {
        foreach (var entry in _entries)
            if (entry.Tween is { } child) yield return child;
    }

    protected override void Begin() => _pass = -1;

    // The sequence's eased progress is mapped back to seconds on its timeline, so its ease and yoyo apply to the
    // children as a whole.
    protected override void Apply(float progress)
    {
        var pass = CurrentPass();
        if (_pass < 0)
        {
            _pass = 0;
            Rearm();
        }
        if (pass != _pass)
        {
            // A pass that is left (even one skipped over in a long frame) is finished first, so its children end
            // and its callbacks run; a backward pass is rewound to the start.
            var leavingForward = !IsBackward(_pass);
            Seek(leavingForward ? Duration : 0, forward: leavingForward);
            _pass = pass;
            if (!IsBackward(pass)) Rearm();
        }
        Seek((double)progress * Duration, forward: !IsBackward(pass));
    }

    private bool IsBackward(int pass) => LoopType == LoopType.Yoyo && pass % 2 == 1;

    private int CurrentPass()
    {
        if (Duration <= 0f) return 0;
        var pass = Math.Floor(Math.Max(0, Elapsed - Delay) / Duration);
        if (!Infinite) pass = Math.Min(pass, Loops - 1);
        return (int)Math.Min(pass, int.MaxValue);
    }

    private void Rearm()
    {
        foreach (ref var entry in CollectionsMarshal.AsSpan(_entries))
        {
            entry.Fired = false;
            if (entry.Tween is { } child) child.Ended = false;
        }
    }

    private void Seek(double time, bool forward)
    {
        foreach (ref var entry in CollectionsMarshal.AsSpan(_entries))
        {
            if (entry.Tween is { } child)
            {
                var local = time - entry.Start;
                if (local < 0 && !child.Begun) continue;
                child.GoTo(Math.Clamp(local, 0, child.TotalTime));
            }
            else if (forward && !entry.Fired && time >= entry.Start)
            {
                entry.Fired = true;
                try
                {
                    entry.Callback!();
                }
                catch (Exception e)
                {
                    Log.Exception($"sequence callback of {Describe()} failed", e);
                }
            }
        }
    }

    protected override void Clear()
    {
        foreach (var entry in _entries)
            if (entry.Tween is { } child) Manager!.Recycle(child);
        _entries.Clear();
        End = 0f;
        LastStart = 0f;
        _pass = -1;
    }

    private struct Entry(float start, Tween? tween, Action? callback)
    {
        public readonly float Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Fired;
    }
}
