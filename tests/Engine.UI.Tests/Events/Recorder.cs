/*
 * Gives a test one history across several objects: each handler goes through Add, and Attach
 * points the recorders at the same list, so entries stand in the order of delivery.
 */
using Engine.Scenes;

namespace Engine.UI.Tests.Events;

/// <summary>Writes every pointer event it gets to a shared log as "name:event".</summary>
internal sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public List<string> Log = [];

    private void Add(string e) => Log.Add(SceneObject.Name + ":" + e);

    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) => Add("click");
    public void OnBeginDrag(PointerEventData d) => Add("begin-drag");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("end-drag");
    public void OnDrop(PointerEventData d) => Add("drop");

    /// <summary>
    /// Replaces each new recorder's own list with the shared one, so an event raised inside
    /// AddComponent would be missing from it. Returns the list it was given, so a caller can create
    /// it in the call.
    /// </summary>
    public static List<string> Attach(List<string> log, params SceneObject[] objects)
    {
        foreach (var o in objects) o.AddComponent<Recorder>().Log = log;
        return log;
    }
}
