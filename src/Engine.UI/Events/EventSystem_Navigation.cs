/*
 * Turns move, submit and cancel input into events on the selected object. Process calls
 * ProcessNavigation after the pointers and the update handlers have run, so it sees the selection
 * they left. With nothing selected, SelectSomething looks for a starting object instead of an
 * event being sent.
 */
using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

// Keyboard and gamepad: a held direction steps the selection at once, then repeats after a delay; submit and
// cancel go to the selected object.
public sealed partial class EventSystem
{
    private int2 _lastMove;
    private float _nextRepeat;

    private void ProcessNavigation(IUIInput input, float dt, bool consumed)
    {
        var move = new int2(Math.Sign(input.Move.x), Math.Sign(input.Move.y));
        // Consumed input blocks submit and cancel only; movement still goes through.
        bool submit = input.Submit && !consumed, cancel = input.Cancel && !consumed;
        bool step = false;
        if (move.x != 0 || move.y != 0)
        {
            if (!move.Equals(_lastMove))
            {
                step = true;
                _nextRepeat = repeatDelay;
            }
            else
            {
                _nextRepeat -= MathF.Max(0f, dt);
                if (_nextRepeat <= 0f)
                {
                    step = true;
                    // Adding keeps the overshoot: at -0.02 with a rate of 0.1, the next repeat
                    // comes after 0.08 s.
                    _nextRepeat += repeatRate;
                }
            }
        }
        // Stored even when zero, so releasing and pressing the same direction again steps at once.
        _lastMove = move;

        if ((step || submit || cancel) && currentSelectedGameObject is null)
        {
            // The first input only picks something to start from; it does not also move or press it.
            if (step || submit) SelectSomething();
            return;
        }
        var selected = currentSelectedGameObject;
        if (selected is null) return;
        if (step)
        {
            _axis.moveVector = move;
            // Components are -1, 0 or 1, so a diagonal ties and goes horizontal: (1, 1) gives
            // Right.
            _axis.moveDir = MathF.Abs(move.x) >= MathF.Abs(move.y)
                ? move.x > 0 ? MoveDirection.Right : MoveDirection.Left
                : move.y > 0 ? MoveDirection.Up : MoveDirection.Down;
            ExecuteEvents.Execute(selected, _axis, ExecuteEvents.move);
        }
        _base.used = false;
        // Read again because the move handler may have changed the selection.
        if (submit) ExecuteEvents.Execute(currentSelectedGameObject, _base, ExecuteEvents.submit);
        if (cancel) ExecuteEvents.Execute(currentSelectedGameObject, _base, ExecuteEvents.cancel);
    }

    private void SelectSomething()
    {
        if (firstSelectedGameObject is { IsAlive: true, ActiveInHierarchy: true } first
            && first.GetComponent<Selectable>() is { } fs && fs.IsInteractable())
        {
            SetSelectedGameObject(first);
            return;
        }
        var canvases = _context.VisibleCanvases;
        // Searches from the last canvas back; if none has an interactable selectable, the
        // selection stays empty.
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var found = Selectable.FirstInteractableUnder(canvases[i].rectTransform);
            if (found is null) continue;
            SetSelectedGameObject(found.SceneObject);
            return;
        }
    }
}
