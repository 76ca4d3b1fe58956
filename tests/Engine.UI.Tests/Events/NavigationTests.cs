/*
 * Tests moving the selection between buttons with directional input and pressing the selected one.
 * Grid lays out six buttons named by row and column, and Step plays one press and release of a
 * direction through the rig's input, a frame for each. The event system handles input only as
 * frames run, so a test sets the input, runs a frame and then reads the selection by name.
 */
using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI.Tests.Events;

[Collection(UICollection.Name)]
public sealed class NavigationTests
{
    // Buttons in two rows of three (row 0 on top), 100 × 50 each with gaps.
    private static (UIRig Rig, Button[,] Buttons) Grid()
    {
        // b00 starts at (100, 500). Columns are 150 apart and rows 100, with y growing upwards, so
        // b12 starts at (400, 400).
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var buttons = new Button[2, 3];
        for (var r = 0; r < 2; r++)
            for (var c = 0; c < 3; c++)
                buttons[r, c] = UIRig.Box(canvas.SceneObject, $"b{r}{c}", 100 + c * 150, 500 - r * 100, 100, 50).SceneObject.AddComponent<Button>();
        rig.Frame();
        return (rig, buttons);
    }

    private static string Selected(UIRig rig) => rig.Events.currentSelectedGameObject?.Name ?? "none";

    /// <summary>
    /// The second frame, with no direction, ends the press. Without it the next Step in the same
    /// direction would count as holding and wait for the repeat delay.
    /// </summary>
    private static void Step(UIRig rig, int x, int y)
    {
        rig.Input.Move = new int2(x, y);
        rig.Frame();
        rig.Input.Move = int2.zero;
        rig.Frame();
    }

    [Fact]
    public void The_first_move_selects_the_first_button_then_moves_go_to_the_nearest_in_line()
    {
        var (rig, b) = Grid();
        using (rig)
        {
            var path = new List<string>();
            // Nothing is selected yet, so this move only picks b00 and does not go on to b01.
            Step(rig, 1, 0);
            path.Add(Selected(rig));
            foreach (var (x, y) in new[] { (1, 0), (1, 0), (1, 0), (0, -1), (-1, 0), (0, 1), (0, 1) })
            {
                Step(rig, x, y);
                path.Add(Selected(rig));
            }
            // Right stops at the row's end; down from the end goes below; up from the top row stays.
            Assert.Equal(["b00", "b01", "b02", "b02", "b12", "b11", "b01", "b01"], path);
        }
    }

    [Fact]
    public void Submit_presses_the_selected_button_and_non_interactable_ones_are_skipped()
    {
        var (rig, b) = Grid();
        using (rig)
        {
            var pressed = new List<string>();
            foreach (var button in b) { var name = button.SceneObject.Name; button.onClick.AddListener(() => pressed.Add(name)); }
            b[0, 1].interactable = false;
            rig.Events.SetSelectedGameObject(b[0, 0].SceneObject);
            // Past the disabled b01 the best in line to the right scores: b11 is nearer than b02 and still ahead.
            Step(rig, 1, 0);
            // From the centre of b00, b11 is 150 to the right and 100 down, about 180 away, while
            // b02 is 300 away.
            Assert.Equal("b11", Selected(rig));
            rig.Input.Submit = true;
            rig.Frame();
            Assert.Equal(["b11"], pressed);
        }
    }

    [Fact]
    public void A_held_direction_repeats_after_the_delay()
    {
        var (rig, b) = Grid();
        using (rig)
        {
            rig.Events.SetSelectedGameObject(b[0, 0].SceneObject);
            // The direction is set directly and never released, unlike in Step, so the later
            // frames count as one long hold.
            rig.Input.Move = new int2(1, 0);
            rig.Frame();                       // first step at once
            Assert.Equal("b01", Selected(rig));
            rig.Frame(20);                     // 0.33 s: still inside the repeat delay
            Assert.Equal("b01", Selected(rig));
            // 32 frames after the first step are about 0.53 s at 60 frames a second, just past the
            // delay.
            rig.Frame(12);                     // past 0.5 s: repeats
            Assert.Equal("b02", Selected(rig));
        }
    }

    [Fact]
    public void Explicit_navigation_follows_its_links_and_select_and_deselect_are_told()
    {
        var (rig, b) = Grid();
        using (rig)
        {
            // Without the link a move right from b00 would reach b01, so landing on b12 shows that
            // the link was followed.
            b[0, 0].navigation = new Navigation { mode = NavigationMode.Explicit, selectOnRight = b[1, 2] };
            var log = new List<string>();
            b[1, 2].SceneObject.AddComponent<SelectLog>().Log = log;
            rig.Events.SetSelectedGameObject(b[0, 0].SceneObject);
            Step(rig, 1, 0);
            Assert.Equal("b12", Selected(rig));
            // Clearing the selection counts as a deselect, so the log ends with exactly one entry
            // of each kind.
            rig.Events.SetSelectedGameObject(null);
            Assert.Equal(["select", "deselect"], log);
        }
    }

    private sealed class SelectLog : Behaviour, ISelectHandler, IDeselectHandler
    {
        /// <summary>
        /// The test puts its own list here before anything is selected, so it can read the calls
        /// afterwards.
        /// </summary>
        public List<string> Log = [];
        public void OnSelect(BaseEventData e) => Log.Add("select");
        public void OnDeselect(BaseEventData e) => Log.Add("deselect");
    }
}
