using Engine.Core.Mathematics;

namespace Engine.Rendering;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A flag that stays set until a transition uses it.</summary>
    Trigger,
}

public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float Default);

/// <summary>One clip of a blend tree at its place: a threshold (1D) or a point (2D), played at <see cref="Speed"/> (−1 plays it backwards).</summary>
public readonly record struct BlendMotion(AnimationClip Clip, float2 Position, float Speed);

/// <summary>
/// What a state plays: one clip, or clips blended by one parameter (1D: by threshold, the two around the value)
/// or two (2D: by distance to each clip's point), all at one shared normalised time.
/// </summary>
public sealed record AnimatorMotion(BlendMotion[] Motions, int ParameterX, int ParameterY)
{
    public bool IsBlend => Motions.Length > 1;
    public bool Is2D => ParameterY >= 0;
}

public enum AnimatorConditionMode
{
    /// <summary>A trigger is set (and is used up by the transition).</summary>
    Trigger,
    True,
    False,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// A way from a state (<see cref="From"/> −1: from any state) to another, taken when every condition holds and,
/// with an <see cref="ExitTime"/> of 0 or more, once the state's normalised time has reached it; the two are
/// blended over <see cref="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(int From, int To, AnimatorCondition[] Conditions, float Duration, float ExitTime, bool CanTransitionToSelf);

/// <summary>A state: its motion, played at <see cref="Speed"/> times the value of <see cref="SpeedParameter"/> (−1: none).</summary>
public sealed record AnimatorState(string Name, AnimatorMotion Motion, float Speed, int SpeedParameter);

/// <summary>
/// An animator's states, parameters and transitions over the clips of one model (content
/// "Animators/&lt;name&gt;", see <see cref="AnimatorControllerLoader"/>). Immutable; each <see cref="Animator"/>
/// keeps its own parameter values and state.
/// </summary>
public sealed class AnimatorController(string file, ModelAnimations animations, AnimatorParameter[] parameters, AnimatorState[] states, AnimatorTransition[] transitions, int defaultState)
{
    public string File { get; } = file;
    public ModelAnimations Animations { get; } = animations;
    public AnimatorParameter[] Parameters { get; } = parameters;
    public AnimatorState[] States { get; } = states;
    public AnimatorTransition[] Transitions { get; } = transitions;
    public int DefaultState { get; } = defaultState;

    public int ParameterIndex(string name)
    {
        for (var i = 0; i < Parameters.Length; i++)
            if (Parameters[i].Name == name) return i;
        return -1;
    }

    public int StateIndex(string name)
    {
        for (var i = 0; i < States.Length; i++)
            if (States[i].Name == name) return i;
        return -1;
    }
}
