using System.Text.Json.Serialization;
using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Draws a model on a scene object, moved by the object's <see cref="Animator"/> (on it or a parent) when its
/// material is an animated skin. An animated skin is always a copy of its own (the animator's pose row is one of
/// its values): made from the authored material when the object wakes, or given through
/// <see cref="SharedMaterial"/>; a copy the renderer made is destroyed with it. Main thread.
/// </summary>
public sealed class SkinnedMeshRenderer : Behaviour
{
#pragma warning disable IDE1006 // the keys content files are written with
    /// <summary>Content path of the model ("Models/f2_ranged_wasp").</summary>
    public string model = "";

    /// <summary>The material the renderer's copy is made from ("animated_skin" unless said).</summary>
    public string material = MaterialLibrary.AnimatedSkin;
#pragma warning restore IDE1006

    private static readonly List<SkinnedMeshRenderer> LiveList = [];
    private static readonly int AnimStateProperty = ShaderProperties.IndexOf(ShaderKind.AnimatedSkin, "_anim_state");
    private Material? _material;
    private bool _owned;
    // The material and pose row "_anim_state" was last set to: unchanged, it is not written again.
    private Material? _shownOn;
    private int _shownRow = int.MinValue;

    public static IReadOnlyList<SkinnedMeshRenderer> Live => LiveList;

    [JsonIgnore] public int Mesh { get; private set; } = -1;

    /// <summary>The object's world matrix as the animator system last placed it.</summary>
    [JsonIgnore] public float4x4 WorldMatrix { get; internal set; } = float4x4.identity;

    /// <summary>The animator that moves it; null draws the model at rest.</summary>
    [JsonIgnore] public Animator? Animator { get; private set; }

    /// <summary>
    /// What it draws with. Setting an animated skin makes that material this renderer's own: it is not destroyed
    /// with the renderer (its maker frees it), and a copy the renderer had made is destroyed.
    /// </summary>
    [JsonIgnore] public Material? SharedMaterial
    {
        get => _material;
        set
        {
            if (ReferenceEquals(value, _material)) return;
            if (_owned && _material is not null) MaterialLibrary.Destroy(_material);
            _owned = false;
            _material = value;
            if (value is { Kind: ShaderKind.AnimatedSkin }) value.UsesLivePoses = true;
        }
    }

    /// <summary>
    /// Takes the object's world pose and points an animated skin at its animator's pose row (at rest without one).
    /// Touches only this renderer and its own material, so renderers may be placed on several workers at once.
    /// <paramref name="pass"/> numbers the animator system's update (0: outside one).
    /// </summary>
    internal void Place(int pass = 0)
    {
        // The animator on this very object may have composed the matrix already in this update of the system.
        WorldMatrix = Animator is { IsAttached: true } own && own.TryGetWorld(pass, out var world) && ReferenceEquals(own.SceneObject, SceneObject)
            ? world
            : ScenePose.WorldMatrix(SceneObject);
        if (_material is not { UsesLivePoses: true, IsDestroyed: false } material) return;
        var row = Animator is { LiveRow: >= 0 } a ? a.LiveRow : -1;
        if (row == _shownRow && ReferenceEquals(material, _shownOn)) return;
        var state = row >= 0 ? new float4(row, row, 0f, 1f) : float4.zero;
        if (material.Kind == ShaderKind.AnimatedSkin) material.SetInstanceDefault(AnimStateProperty, state);
        else material.SetColor("_anim_state", state);
        _shownOn = material;
        _shownRow = row;
    }

    protected override void Awake()
    {
        Mesh = string.IsNullOrEmpty(model) ? RenderAssets.Placeholder.Id : RenderAssets.LoadModel(model);
        Animator = GetComponentInParent<Animator>(includeInactive: true);
        var authored = MaterialLibrary.FindOrSkin(material, $"skinned renderer on '{SceneObject.Name}'");
        if (authored.Kind != ShaderKind.AnimatedSkin)
        {
            _material = authored;
            return;
        }
        // One copy per renderer, named after it so two objects never share one.
        _material = MaterialLibrary.Copy(authored, $"{authored.Name} of '{SceneObject.Name}' #{InstanceId}");
        _material.UsesLivePoses = true;
        _owned = true;
    }

    protected override void OnEnable() => LiveList.Add(this);

    protected override void OnDisable() => LiveList.Remove(this);

    protected override void OnDestroy()
    {
        if (_owned && _material is not null) MaterialLibrary.Destroy(_material);
        _material = null;
        _owned = false;
    }

    /// <summary>Copies of a renderer get their own material when they wake, not the original's.</summary>
    protected override Behaviour Clone()
    {
        var copy = (SkinnedMeshRenderer)base.Clone();
        copy._material = null;
        copy._owned = false;
        copy._shownOn = null;
        copy._shownRow = int.MinValue;
        copy.Animator = null;
        copy.Mesh = -1;
        return copy;
    }
}
