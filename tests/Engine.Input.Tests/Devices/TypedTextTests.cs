/*
 * Checks which typed characters the input system hands on, and that they can be read for a single
 * update. Each test types into the scripted device, steps the rig and reads TypedText.
 */
namespace Engine.Input.Tests.Devices;

public sealed class TypedTextTests
{
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("a\u0008b\r\n", "ab")]           // control characters are not text
    [InlineData("😀x", "😀x")]                    // a surrogate pair stays whole
    public void Typed_text_reaches_one_frame_and_only_as_text(string typed, string expected)
    {
        var rig = new InputRig();
        rig.Device.Type(typed);
        rig.Step();
        Assert.Equal(expected, rig.Input.TypedText.ToString());
        rig.Step();
        Assert.True(rig.Input.TypedText.IsEmpty);
    }

    [Fact]
    public void Unpaired_halves_and_more_than_a_frame_can_hold_are_dropped_and_so_is_text_without_focus()
    {
        var rig = new InputRig();
        // D83D is the first half of a surrogate pair; followed by x it cannot form a character, so
        // only the x is kept.
        rig.Device.Type(new string('\uD83D', 1) + "x");
        rig.Step();
        Assert.Equal("x", rig.Input.TypedText.ToString());
        rig.Device.Type(new string('x', 200));
        rig.Step();
        // Input beyond the frame's limit is cut off rather than raising an error.
        Assert.Equal(InputFrame.MaxTypedChars, rig.Input.TypedText.Length);
        rig.Device.Focused = false;
        rig.Device.Type("y");
        rig.Step();
        Assert.True(rig.Input.TypedText.IsEmpty);
    }
}
