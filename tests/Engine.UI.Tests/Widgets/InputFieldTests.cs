/*
 * Drives a text field through whole interface frames, from scripted keys and clicks to its text,
 * selection, clipboard and events. Field builds the rig and clicks the field so that each test
 * begins with the edit already open; Keys then sends editing keys for one frame. The rig replaces
 * the main interface context, so a test must dispose it to put the previous one back.
 */
using Engine.Core.Mathematics;

namespace Engine.UI.Tests.Widgets;

[Collection(UICollection.Name)]
public sealed class InputFieldTests
{
    private static (UIRig Rig, InputField Field, List<string> Log) Field(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var box = UIRig.Box(canvas.SceneObject, "field", 100, 100, 300, 50);
        var field = box.SceneObject.AddComponent<InputField>();
        var label = UIRig.Rect(box.SceneObject, "text", 0, 0, 300, 50).SceneObject.AddComponent<Label>();
        label.fontSize = 20;
        field.textComponent = label;
        field.contentType = type;
        field.characterLimit = limit;
        var log = new List<string>();
        // The prefixes let one list show the order in which the different events fire as well as
        // their text.
        field.onEndEdit.AddListener(t => log.Add("end:" + t));
        field.onSubmit.AddListener(t => log.Add("submit:" + t));
        field.onDeselect.AddListener(t => log.Add("deselect:" + t));
        // A frame handles input before it rebuilds the layout, so the field gets one frame to be
        // laid out before the click has to hit it.
        rig.Frame();
        rig.Click(new float2(200, 125));
        return (rig, field, log);
    }

    private static void Keys(UIRig rig, UIEditKeys keys, bool shift = false)
    {
        rig.Input.EditKeys = keys;
        rig.Input.ShiftHeld = shift;
        rig.Frame();
        // Shift is a held state and would carry over into the next frame, where a plain arrow key
        // would extend the selection.
        rig.Input.ShiftHeld = false;
    }

    [Fact]
    public void Typing_editing_keys_and_selection_change_the_text_at_the_caret()
    {
        var (rig, field, _) = Field();
        using (rig)
        {
            Assert.True(field.isFocused);
            rig.Input.Type("helo");
            rig.Frame();
            // The caret goes from 4 to 3, so the next letter lands between "hel" and "o".
            Keys(rig, UIEditKeys.Left);
            rig.Input.Type("l");
            rig.Frame();
            Assert.Equal("hello", field.text);
            Keys(rig, UIEditKeys.Home);
            Keys(rig, UIEditKeys.Right, shift: true);
            Keys(rig, UIEditKeys.Right, shift: true);
            Assert.Equal("he", field.selectedText);
            // Typing replaces the selection: "he" gives way to "J", which leaves "Jllo".
            rig.Input.Type("J");
            rig.Frame();
            Assert.Equal("Jllo", field.text);
            Keys(rig, UIEditKeys.End);
            // Backspace at the end takes the "o", and Delete at the start takes the "J".
            Keys(rig, UIEditKeys.Backspace);
            Keys(rig, UIEditKeys.Home);
            Keys(rig, UIEditKeys.Delete);
            Assert.Equal("ll", field.text);
        }
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_as_one_line()
    {
        var (rig, field, _) = Field();
        using (rig)
        {
            rig.Input.Type("abc");
            rig.Frame();
            // Both keys arrive in one frame, so the select-all must take effect before the copy.
            Keys(rig, UIEditKeys.SelectAll | UIEditKeys.Copy);
            Assert.Equal("abc", rig.Events.Clipboard.GetText());
            Keys(rig, UIEditKeys.Cut);
            Assert.Equal("", field.text);
            rig.Events.Clipboard.SetText("x\ny\tz");
            Keys(rig, UIEditKeys.Paste);
            // The line break and the tab are dropped, not turned into spaces.
            Assert.Equal("xyz", field.text);
        }
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_escape_restores_and_leaving_deselects()
    {
        var (rig, field, log) = Field();
        using (rig)
        {
            rig.Input.Type("name");
            rig.Frame();
            // The keyboard's Enter is also the navigation submit: the field takes it and does not start again.
            rig.Input.Submit = true;
            Keys(rig, UIEditKeys.Enter);
            Assert.False(field.isFocused);
            rig.Input.Submit = true;       // the gamepad's submit starts a new edit
            rig.Frame();
            Assert.True(field.isFocused);
            rig.Input.Type("XYZ");
            rig.Frame();
            Keys(rig, UIEditKeys.Escape);
            Assert.Equal("name", field.text);
            rig.Click(new float2(1000, 600));    // empty space: the selection goes
            // Escape ends the second edit with the restored text and without a submit. The click
            // outside adds only the deselect, because no edit is open any more.
            Assert.Equal(["submit:name", "end:name", "end:name", "deselect:name"], log);
        }
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputContentType.Alphanumeric, 0, "a-b c_1", "abc1")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(InputContentType.Standard, 0, "a<b>c", "a<b>c")]
    public void The_content_type_and_limit_filter_what_is_typed(InputContentType type, int limit, string typed, string expected)
    {
        var (rig, field, _) = Field(type, limit);
        using (rig)
        {
            rig.Input.Type(typed);
            rig.Frame();
            // A limit of 0 means no limit. For an integer the letter and the point go but the
            // leading minus stays; for a decimal the second point goes, so "1.2.3x" becomes
            // "1.23".
            Assert.Equal(expected, field.text);
            // The label must show typed angle brackets as they are: "<b>" taken as markup would
            // vanish from the parsed text.
            Assert.Equal(expected, field.textComponent!.parsedText);
        }
    }

    [Fact]
    public void A_password_shows_stars_and_is_never_copied()
    {
        var (rig, field, _) = Field(InputContentType.Password);
        using (rig)
        {
            // Known content makes a refused copy visible: the clipboard must still hold it
            // afterwards.
            rig.Events.Clipboard.SetText("before");
            rig.Input.Type("secret");
            rig.Frame();
            Assert.Equal("******", field.textComponent!.text);
            Keys(rig, UIEditKeys.SelectAll | UIEditKeys.Copy);
            Assert.Equal("before", rig.Events.Clipboard.GetText());
        }
    }
}
