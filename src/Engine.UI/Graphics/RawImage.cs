namespace Engine.UI;

/// <summary>A whole texture (or the <see cref="uvRect"/> part of it) stretched over the rectangle; white without one.</summary>
public sealed class RawImage : Graphic
{
    private UITexture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public UITexture? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    protected override void PopulateMesh(List<UIQuad> quads, in Rect r) =>
        quads.Add(UIQuad.FromRect(r, _uvRect, Color32.White, _texture));
}
