using Engine.Core.Mathematics;

namespace Engine.Rendering;

// Parameters by name. Floats may be eased towards a value over a damping time; ints hold whole numbers; a trigger
// stays set until a transition uses it or it is reset.
public sealed partial class Animator
{
    /// <summary>True when the controller has a parameter of exactly this name (any type).</summary>
    public bool ContainsParam(string name) => Controller?.ParameterIndex(name) >= 0;

    public void SetFloat(string name, float value)
    {
        var i = Index(name, AnimatorParameterType.Float);
        if (i < 0) return;
        _values[i] = float.IsFinite(value) ? value : 0f;
        _velocities[i] = 0f;
    }

    /// <summary>
    /// Moves the float towards <paramref name="value"/> over <paramref name="deltaTime"/> as a critically damped
    /// spring that takes about <paramref name="dampTime"/> seconds to settle; a damping time of 0 sets it at once.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) =>
        SetFloatAt(Index(name, AnimatorParameterType.Float), value, dampTime, deltaTime);

    private void SetFloatAt(int i, float value, float dampTime, float deltaTime)
    {
        if (i < 0) return;
        if (!float.IsFinite(value)) value = 0f;
        if (!(dampTime > 0f))
        {
            _values[i] = value;
            _velocities[i] = 0f;
            return;
        }
        _values[i] = Damp(_values[i], value, ref _velocities[i], dampTime, math.max(deltaTime, 0f));
    }

    public float GetFloat(string name) => Index(name, AnimatorParameterType.Float) is var i and >= 0 ? _values[i] : 0f;

    public void SetInteger(string name, int value)
    {
        var i = Index(name, AnimatorParameterType.Int);
        if (i >= 0) _values[i] = value;
    }

    public int GetInteger(string name) => Index(name, AnimatorParameterType.Int) is var i and >= 0 ? (int)_values[i] : 0;

    public void SetBool(string name, bool value)
    {
        var i = Index(name, AnimatorParameterType.Bool);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name) => Index(name, AnimatorParameterType.Bool) is var i and >= 0 && _values[i] != 0f;

    public void SetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 0f;
    }

    /// <summary>True while a trigger waits to be used.</summary>
    public bool IsTriggerSet(string name) => Index(name, AnimatorParameterType.Trigger) is var i and >= 0 && _values[i] != 0f;

    /// <summary>One step of a critically damped spring from <paramref name="current"/> towards <paramref name="target"/> (its exponential decay approximated by a cubic).</summary>
    public static float Damp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        // Never past the target: a spring step that overshoots lands on it.
        if (target - current > 0f == result > target)
        {
            velocity = 0f;
            return target;
        }
        return result;
    }
}
