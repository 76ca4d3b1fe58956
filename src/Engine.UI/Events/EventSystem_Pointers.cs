using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

// Pointer events, one pointer at a time; each pointer's state lives in its own PointerEventData kept across frames.
public sealed partial class EventSystem
{
    private void ProcessPointers(IUIInput input)
    {
        _seen.Clear();
        for (var i = 0; i < input.PointerCount; i++)
        {
            var p = input.GetPointer(i);
            _seen.Add(p.Id);
            if (!_pointers.TryGetValue(p.Id, out var data))
            {
                data = new PointerEventData { pointerId = p.Id, position = p.Position };
                _pointers[p.Id] = data;
            }
            data.delta = p.Position - data.position;
            data.position = p.Position;
            data.scrollDelta = i == 0 ? input.Scroll : float2.zero;
            RaycastAll(p.Position, _hits);
            var hit = _hits.Count > 0 ? _hits[0].SceneObject : null;
            data.pointerCurrentRaycast = hit;
            bool down = (p.Buttons & PointerButtons.Left) != 0;
            HandleEnterExit(data, hit);
            if (down && !data.Pressed) Press(data, hit);
            if (data.Pressed) ProcessDrag(data);
            if (!down && data.Pressed) Release(data, hit);
            if (data.scrollDelta.x != 0f || data.scrollDelta.y != 0f)
                ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.scroll);
        }
        // Pointers that are gone (a touch lifted and removed) release what they held and leave what they hovered.
        _gone.Clear();
        foreach (var id in _pointers.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            var data = _pointers[id];
            if (data.Pressed) Release(data, null);
            HandleEnterExit(data, null);
            _pointers.Remove(id);
        }
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.Pressed = true;
        data.button = InputButton.Left;
        data.pressPosition = data.position;
        data.eligibleForClick = true;
        data.delta = float2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.rawPointerPress = hit;
        // Pressing on something that is not selectable clears the selection, as a click on empty space does.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (!ReferenceEquals(selectHandler, currentSelectedGameObject)) SetSelectedGameObject(null);
        var pressed = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.pointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (ReferenceEquals(pressed, data.pointerPress) && _time - data.clickTime < 0.3f) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = _time;
        data.pointerPress = pressed;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag is null) return;
        if (!data.dragging)
        {
            var moved = data.position - data.pressPosition;
            if (data.useDragThreshold && math.lengthsq(moved) < pixelDragThreshold * pixelDragThreshold) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDrag);
            data.dragging = true;
        }
        // A drag that moves the pressed object's content means the press is no longer a click.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUp);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.delta.x != 0f || data.delta.y != 0f) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.drag);
    }

    private void Release(PointerEventData data, SceneObject? hit)
    {
        data.Pressed = false;
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClick);
        else if (data.dragging) ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.drop);
        if (data.dragging && data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDrag);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    // Exit goes to the old hover chain up to the first object shared with the new one; enter to the new chain
    // below it. An object that stays under the pointer hears nothing.
    private static void HandleEnterExit(PointerEventData data, SceneObject? hit)
    {
        if (ReferenceEquals(data.pointerEnter, hit) && (hit is null || hit.IsAlive)) return;
        var common = CommonRoot(data.pointerEnter, hit);
        var hovered = data.hovered;
        for (var i = 0; i < hovered.Count; i++)
        {
            var o = hovered[i];
            if (common is not null && ReferenceEquals(o, common)) break;
            ExecuteEvents.Execute(o, data, ExecuteEvents.pointerExit);
        }
        hovered.Clear();
        data.pointerEnter = hit;
        var reachedCommon = false;
        for (var o = hit; o is not null; o = o.Parent)
        {
            hovered.Add(o);
            if (ReferenceEquals(o, common)) reachedCommon = true;
            // Objects from the common root up were hovered before and stay so: no second enter.
            if (!reachedCommon) ExecuteEvents.Execute(o, data, ExecuteEvents.pointerEnter);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }
}
