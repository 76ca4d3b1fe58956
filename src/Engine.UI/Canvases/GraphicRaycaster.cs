namespace Engine.UI;

/// <summary>Lets pointers hit the graphics of its canvas; a canvas without an enabled one is drawn but never hit.</summary>
public sealed class GraphicRaycaster : UIBehaviour
{
}
