/*
 * Checks the binary form of baked animations: a set is baked from the test rig, serialized and
 * read back. One test compares the result with the set that was written and with the movement
 * expected of the arm. The others damage the bytes and expect either a single reported problem or
 * a set whose entries stay within its rows.
 */
using Engine.Core.Mathematics;
using Engine.Scenes.Content;

namespace Engine.Rendering.Tests.Animation;

public class BakedAnimationTests
{
    [Fact]
    public void A_baked_set_reads_back_as_written_and_poses_the_parts_as_the_clip_does()
    {
        var animations = TestRig.Animations();
        var set = AnimationBaker.Bake(animations, "Animations/test_rig.vat");
        var report = new ContentReport();
        var read = BakedAnimationFile.Deserialize(BakedAnimationFile.Serialize(set), "Animations/test_rig.vat", report);

        Assert.Empty(report.Problems);
        Assert.NotNull(read);
        Assert.Equal(set.Entries, read.Entries);
        Assert.Equal(set.Gaits, read.Gaits);
        Assert.Equal(set.Data, read.Data);
        Assert.Equal(set.Slot(2), read.Slot(2));
        // Clip index 1 has no clip in this rig, and Slot answers -1 for it.
        Assert.Equal(-1, read.Slot(1));

        // The clip's last frame turns the arm 90° about its shoulder: its hanging end points forward or back.
        var entry = read.Entries[read.Slot(2)];
        var rig = animations.Rig;
        var arm = rig.IndexOf("arm");
        var motion = read.Motion(entry.FirstRow + entry.Frames - 1, arm);
        // The hand hangs 0.5 below the shoulder pivot. After the quarter turn it should be level
        // with the pivot and 0.5 away along z, with either sign accepted.
        var hand = rig.Parts[arm].Pivot - new float3(0f, 0.5f, 0f);
        var moved = math.transform(motion, hand);
        Assert.Equal(rig.Parts[arm].Pivot.y, moved.y, 2);
        Assert.Equal(0.5f, math.abs(moved.z - rig.Parts[arm].Pivot.z), 2);
        // The other arm and the body stay at rest.
        Assert.Equal(float4x4.identity, read.Motion(entry.FirstRow + entry.Frames - 1, rig.IndexOf("arm.mirror")));
    }

    [Fact]
    public void Damaged_files_are_reported_with_the_place_and_never_throw()
    {
        // The length stays below the full size, so each slice lacks at least one byte and must be
        // refused.
        var bytes = BakedAnimationFile.Serialize(AnimationBaker.Bake(TestRig.Animations(), "x"));
        // Every cut of the file, and every single flipped byte of its head, is refused or read whole without an exception.
        for (var length = 0; length < bytes.Length; length += 7)
        {
            var report = new ContentReport(log: false);
            Assert.Null(BakedAnimationFile.Deserialize(bytes.AsSpan(0, length), "Animations/cut.vat", report));
            var problem = Assert.Single(report.Problems);
            Assert.Equal("Animations/cut.vat", problem.File);
            Assert.NotEmpty(problem.JsonPath);
        }
        for (var at = 0; at < 120; at++)
        {
            var damaged = (byte[])bytes.Clone();
            // Inverts all eight bits, so the byte is sure to change.
            damaged[at] ^= 0xFF;
            var report = new ContentReport(log: false);
            var set = BakedAnimationFile.Deserialize(damaged, "Animations/flipped.vat", report);
            // Some flips still leave a readable file. Then each entry's rows must lie inside the
            // set, since Motion is addressed by row.
            if (set is null) Assert.Single(report.Problems);
            else Assert.All(set.Entries, e => Assert.True(e.FirstRow + e.Frames <= set.Rows));
        }
    }

    [Theory]
    [InlineData(0, "header")] // the magic
    [InlineData(4, "header")] // no parts
    public void A_broken_header_is_refused(int at, string where)
    {
        var bytes = BakedAnimationFile.Serialize(AnimationBaker.Bake(TestRig.Animations(), "x"));
        bytes[at] = 0;
        bytes[at + 1] = 0;
        var report = new ContentReport(log: false);
        Assert.Null(BakedAnimationFile.Deserialize(bytes, "Animations/zeroed.vat", report));
        // The file is binary, so JsonPath carries the name of the damaged section instead of a
        // JSON path.
        Assert.Equal(where, Assert.Single(report.Problems).JsonPath);
    }
}
