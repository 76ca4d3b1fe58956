using System.Text.Json.Serialization;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A skeletal animator on a scene object: plays the states of its <see cref="controller"/> (content path of an
/// animator controller) over the rig of the controller's model, with float, int, bool and trigger parameters set by
/// name. Each frame <see cref="AnimatorSystem"/> takes the transitions whose conditions hold, advances the state
/// (and the one it blends into), and composes the pose; solvers on the object then bend it. A parameter name the
/// controller does not have is reported once and changes nothing. Parameters are set on the main thread; the
/// system poses animators on all workers, each on one.
/// </summary>
public sealed partial class Animator : Behaviour
{
#pragma warning disable IDE1006 // the keys content files are written with
    /// <summary>Content path of the controller ("Animators/f2_ranged_wasp").</summary>
    public string controller = "";
#pragma warning restore IDE1006

    private static readonly List<Animator> LiveList = [];
    private float[] _values = [];
    private float[] _velocities = [];
    private HashSet<string>? _reported;
    private int _state;
    private float _time;
    private int _next = -1;
    private float _nextTime;
    private float _progress;
    private float _duration;
    private PartPose[] _pose = [];
    private float4x4[] _model = [];

    /// <summary>The animators on live objects, for the system that plays them.</summary>
    public static IReadOnlyList<Animator> Live => LiveList;

    /// <summary>The controller played, read on first use (so behaviours that wake before the animator find it).</summary>
    [JsonIgnore] public AnimatorController? Controller
    {
        get
        {
            if (!_loaded) Load();
            return _controller;
        }
        private set => _controller = value;
    }

    private AnimatorController? _controller;
    private bool _loaded;

    [JsonIgnore] public ModelRig? Rig => Controller?.Animations.Rig;

    /// <summary>Each part's model-space motion from the rest mesh after the last evaluation (solvers included).</summary>
    [JsonIgnore] public ReadOnlySpan<float4x4> Pose => _model;

    /// <summary>Each part's own turn, offset and scale after the last evaluation; solvers change it and recompose.</summary>
    [JsonIgnore] public Span<PartPose> LocalPose => _pose;

    [JsonIgnore] public int CurrentState => _state;

    /// <summary>The state being blended into; −1 when no transition runs.</summary>
    [JsonIgnore] public int NextState => _next;

    /// <summary>Normalised time of the current state (it keeps counting past 1 in a loop).</summary>
    [JsonIgnore] public float NormalizedTime => _time;

    /// <summary>Progress of the running transition from 0 to 1.</summary>
    [JsonIgnore] public float TransitionProgress => _next >= 0 ? _progress : 0f;

    [JsonIgnore] public string CurrentStateName => Controller is { } c ? c.States[_state].Name : "";

    /// <summary>The row of <see cref="LivePoses"/> this animator writes its pose to; −1 when it has none.</summary>
    [JsonIgnore] public int LiveRow { get; private set; } = -1;

    protected override void Awake()
    {
        if (Controller is not null && LiveRow < 0) LiveRow = LivePoses.Claim();
    }

    private void Load()
    {
        _loaded = true;
        if (controller.Length == 0)
        {
            Log.Error($"animator on '{SceneObject.Name}': no controller named; it plays nothing");
            return;
        }
        UseController(AnimatorControllers.Get(controller));
    }

    protected override void OnDestroy()
    {
        LivePoses.Release(LiveRow);
        LiveRow = -1;
    }

    /// <summary>A copy starts without the original's pose, values or row; it gets its own when it wakes.</summary>
    protected override Behaviour Clone()
    {
        var copy = (Animator)base.Clone();
        copy._controller = null;
        copy._loaded = false;
        copy.LiveRow = -1;
        copy._values = copy._velocities = [];
        copy._pose = [];
        copy._model = [];
        copy._reported = null;
        return copy;
    }

    /// <summary>Starts over with <paramref name="value"/> (null: plays nothing): its defaults, its default state.</summary>
    public void UseController(AnimatorController? value)
    {
        _loaded = true;
        Controller = value;
        if (value is null) return;
        _values = new float[value.Parameters.Length];
        _velocities = new float[value.Parameters.Length];
        for (var i = 0; i < _values.Length; i++) _values[i] = value.Parameters[i].Default;
        var parts = value.Animations.Rig.Count;
        _pose = new PartPose[parts];
        _model = new float4x4[parts];
        PoseMath.Reset(_pose);
        PoseMath.Compose(value.Animations.Rig, _pose, _model);
        _state = value.DefaultState;
        _time = 0f;
        _next = -1;
    }

    protected override void OnEnable() => LiveList.Add(this);

    protected override void OnDisable() => LiveList.Remove(this);

    /// <summary>
    /// Composes the pose again from <see cref="LocalPose"/> (after a solver changed it); a solver that turned only
    /// part <paramref name="from"/> names it, and the parts before it are left as they are.
    /// </summary>
    public void Recompose(int from = 0)
    {
        if (Rig is { } rig) PoseMath.Compose(rig, _pose, _model, from);
    }

    // The object's world matrix as the animator system's update numbered _worldPass composed it; nothing moves the
    // scene's objects while the system runs, so it holds for the rest of that update.
    private float4x4 _world;
    private int _worldPass;

    internal void NoteWorld(in float4x4 world, int pass)
    {
        _world = world;
        _worldPass = pass;
    }

    /// <summary>The object's world matrix when update <paramref name="pass"/> of the animator system composed it.</summary>
    internal bool TryGetWorld(int pass, out float4x4 world)
    {
        world = _world;
        return pass != 0 && pass == _worldPass;
    }

    /// <summary>Composes again part <paramref name="part"/> and the parts that ride on it, after a solver turned only it.</summary>
    public void RecomposeBranch(int part)
    {
        if (Rig is { } rig) PoseMath.ComposeBranch(rig, _pose, _model, part);
    }

    private int Index(string name, AnimatorParameterType? type)
    {
        if (Controller is not { } c) return -1;
        var index = c.ParameterIndex(name);
        if (index >= 0 && (type is null || c.Parameters[index].Type == type)) return index;
        if ((_reported ??= []).Add(name))
            Log.Warning(index < 0
                ? $"animator on '{SceneObject.Name}' ({c.File}): no parameter \"{name}\"; not set"
                : $"animator on '{SceneObject.Name}' ({c.File}): \"{name}\" is a {c.Parameters[index].Type.ToString().ToLowerInvariant()}, not a {type.ToString()!.ToLowerInvariant()}; not set");
        return -1;
    }
}
