using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Alpha, interactability and pointer blocking for a whole subtree. Each multiplies or ANDs with the groups
/// above unless <see cref="ignoreParentGroups"/> is set: alpha 0.5 under 0.5 draws at 0.25; an interactable group
/// under a non-interactable one is not interactable; a subtree whose group does not block raycasts lets pointers
/// through to whatever lies below it (even on another canvas).
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;
    private static readonly List<Selectable> Scratch = [];

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _alpha) return;
            _alpha = v;
            MarkDrawDirty();
        }
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (value == _interactable) return;
            _interactable = value;
            NotifySelectables();
        }
    }

    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (value == _ignoreParentGroups) return;
            _ignoreParentGroups = value;
            MarkDrawDirty();
            NotifySelectables();
        }
    }

    private void NotifySelectables()
    {
        if (!IsAttached || !IsAlive) return;
        var so = SceneObject;
        Scratch.Clear();
        so.GetComponentsInChildren(Scratch, includeInactive: true);
        foreach (var s in Scratch) s.OnCanvasGroupChanged();
        Scratch.Clear();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        NotifySelectables();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        NotifySelectables();
    }

    /// <summary>Walks the groups from <paramref name="start"/> up: the product of alphas, and whether all allow interaction and block pointers.</summary>
    internal static void Resolve(RectTransform? start, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f;
        interactable = true;
        blocks = true;
        for (var r = start; r is not null; r = r.ParentTransform)
        {
            if (r.Group is not { } g || !g.IsActiveAndEnabled) continue;
            alpha *= g._alpha;
            interactable &= g._interactable;
            blocks &= g._blocksRaycasts;
            if (g._ignoreParentGroups) break;
        }
    }
}
