using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>What the event system knows of one pointer and button, passed to every pointer handler.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }
    public InputButton button { get; internal set; }
    public float2 position { get; internal set; }
    public float2 delta { get; internal set; }
    public float2 pressPosition { get; internal set; }
    public float2 scrollDelta { get; internal set; }

    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject? pointerEnter { get; internal set; }

    /// <summary>The object that got the press; it also gets the release, wherever the pointer is then.</summary>
    public SceneObject? pointerPress { get; internal set; }

    /// <summary>The object first hit at the press, handler or not.</summary>
    public SceneObject? rawPointerPress { get; internal set; }

    public SceneObject? pointerDrag { get; internal set; }

    /// <summary>The topmost object under the pointer now (null when over nothing).</summary>
    public SceneObject? pointerCurrentRaycast { get; internal set; }

    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }
    public int clickCount { get; internal set; }
    public float clickTime { get; internal set; }

    /// <summary>False lets a drag start at once, without the movement threshold (sliders and scroll bars do this).</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>Objects under the pointer that got enter, innermost first.</summary>
    public List<SceneObject> hovered { get; } = [];

    internal bool Pressed;
}

/// <summary>A navigation step: the direction moved (left, up, right, down).</summary>
public sealed class AxisEventData
{
    public MoveDirection moveDir { get; internal set; }
    public int2 moveVector { get; internal set; }
}

public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

/// <summary>Data of select, deselect, submit, cancel and per-frame selected events.</summary>
public sealed class BaseEventData
{
    public EventSystem eventSystem { get; }

    internal BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    /// <summary>Set by a handler that consumed the event (a text field taking an Enter).</summary>
    public bool used { get; set; }
}
