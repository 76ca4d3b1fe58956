using Engine.Core.Mathematics;

namespace Engine.Rendering;

// States, transitions and the pose: taken once per frame by the animator system.
public sealed partial class Animator
{
    /// <summary>
    /// One frame of <paramref name="dt"/> seconds: takes the first transition whose conditions hold (from any state
    /// first, then from the current state, in the file's order; none while one runs), advances the states and
    /// composes the pose, blended across a running transition.
    /// </summary>
    public void Evaluate(float dt)
    {
        if (Controller is not { } c) return;
        dt = float.IsFinite(dt) ? math.max(dt, 0f) : 0f;
        if (_next < 0) TakeTransition(c);
        // The blend weights hold for the whole frame (the parameters do not change in it): worked out once per state.
        var current = c.States[_state];
        Span<float> weights = stackalloc float[current.Motion.Motions.Length];
        Weights(current.Motion, weights);
        _time += dt * Rate(current, weights);
        Span<float> nextWeights = stackalloc float[_next >= 0 ? c.States[_next].Motion.Motions.Length : 0];
        if (_next >= 0)
        {
            var next = c.States[_next];
            Weights(next.Motion, nextWeights);
            _nextTime += dt * Rate(next, nextWeights);
            _progress = _duration > 0f ? _progress + dt / _duration : 1f;
            if (_progress >= 1f)
            {
                _state = _next;
                _time = _nextTime;
                _next = -1;
                current = next;
                weights = nextWeights;
            }
        }
        Scratch(_pose.Length, out var blend, out var sample);
        Sample(current, weights, _time, _pose, sample);
        if (_next >= 0)
        {
            Sample(c.States[_next], nextWeights, _nextTime, blend, sample);
            PoseMath.Accumulate(_pose, 1f - _progress, sample, first: true);
            PoseMath.Accumulate(blend, _progress, sample, first: false);
            PoseMath.Normalize(sample, 1f);
            sample.CopyTo(_pose);
        }
        PoseMath.Compose(c.Animations.Rig, _pose, _model);
    }

    /// <summary>Poses an evaluation works in and throws away, one pair per thread.</summary>
    /// <remarks>PERF: two such poses on every animator were two thirds of the pose memory thousands of animators
    /// walk through each frame.</remarks>
    [ThreadStatic] private static PartPose[]? t_blend, t_sample;

    private static void Scratch(int parts, out Span<PartPose> blend, out Span<PartPose> sample)
    {
        if (t_blend is null || t_sample is null || t_blend.Length < parts)
        {
            t_blend = new PartPose[Math.Max(parts, ModelRig.MaxParts)];
            t_sample = new PartPose[t_blend.Length];
        }
        blend = t_blend.AsSpan(0, parts);
        sample = t_sample.AsSpan(0, parts);
    }

    private void TakeTransition(AnimatorController c)
    {
        for (var pass = 0; pass < 2; pass++)
            foreach (var t in c.Transitions)
            {
                // Transitions from any state first, then those of the current state.
                if (pass == 0 ? t.From != -1 : t.From != _state) continue;
                if (t.From == -1 && t.To == _state && !t.CanTransitionToSelf) continue;
                if (t.ExitTime >= 0f && _time < t.ExitTime) continue;
                if (!Holds(t)) continue;
                foreach (var condition in t.Conditions)
                    if (condition.Mode == AnimatorConditionMode.Trigger) _values[condition.Parameter] = 0f;
                if (t.Duration <= 0f)
                {
                    _state = t.To;
                    _time = 0f;
                    _next = -1;
                }
                else
                {
                    _next = t.To;
                    _nextTime = 0f;
                    _progress = 0f;
                    _duration = t.Duration;
                }
                return;
            }
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var v = _values[c.Parameter];
            var holds = c.Mode switch
            {
                AnimatorConditionMode.Trigger or AnimatorConditionMode.True => v != 0f,
                AnimatorConditionMode.False => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    /// <summary>Normalised time per second of a state: its speed (times its speed parameter) over the length of what it plays now.</summary>
    private float Rate(AnimatorState state, ReadOnlySpan<float> weights)
    {
        var length = 0f;
        for (var i = 0; i < weights.Length; i++) length += weights[i] * state.Motion.Motions[i].Clip.Length;
        var speed = state.Speed * (state.SpeedParameter >= 0 ? _values[state.SpeedParameter] : 1f);
        return length > 0f ? math.abs(speed) / length : 0f;
    }

    /// <summary>The pose of a state at normalised time <paramref name="t"/>, its motions mixed by <paramref name="weights"/>; <paramref name="scratch"/> holds each clip's pose on the way.</summary>
    private static void Sample(AnimatorState state, ReadOnlySpan<float> weights, float t, Span<PartPose> output, Span<PartPose> scratch)
    {
        var motions = state.Motion.Motions;
        if (motions.Length == 1)
        {
            motions[0].Clip.Sample(Phase(motions[0], t), output);
            return;
        }
        var first = true;
        var total = 0f;
        for (var i = 0; i < motions.Length; i++)
        {
            if (weights[i] <= 0f) continue;
            motions[i].Clip.Sample(Phase(motions[i], t), scratch);
            PoseMath.Accumulate(scratch, weights[i], output, first);
            first = false;
            total += weights[i];
        }
        if (first) PoseMath.Reset(output);
        else PoseMath.Normalize(output, total);
    }

    /// <summary>Where in a clip a state's normalised time falls: wrapped in a loop, held at the end otherwise, mirrored when played backwards.</summary>
    private static float Phase(in BlendMotion motion, float t)
    {
        var phase = motion.Clip.Loop ? t - MathF.Floor(t) : math.saturate(t);
        return motion.Speed < 0f ? 1f - phase : phase;
    }

    /// <summary>The share of each motion of a state at the parameters' values now; they add up to 1.</summary>
    private void Weights(AnimatorMotion motion, Span<float> weights)
    {
        weights.Clear();
        var motions = motion.Motions;
        if (motions.Length == 1)
        {
            weights[0] = 1f;
            return;
        }
        if (!motion.Is2D) BlendWeights.OneDimensional(motions, _values[motion.ParameterX], weights);
        else BlendWeights.TwoDimensional(motions, new float2(_values[motion.ParameterX], _values[motion.ParameterY]), weights);
    }
}
