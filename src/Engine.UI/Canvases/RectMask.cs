namespace Engine.UI;

/// <summary>
/// Clips the drawing and the pointer hits of everything under it to its rectangle (as seen on the screen; a
/// rotated mask clips to its screen bounds). Masks nest: the clip is the overlap of all masks above.
/// </summary>
public sealed class RectMask : UIBehaviour
{
}
