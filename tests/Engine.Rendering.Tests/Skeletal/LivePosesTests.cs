/*
 * Covers the table of pose rows that animators claim, write and release. One test takes 3000 rows,
 * checks that they are distinct and hold their own matrices, then frees two and watches the order
 * in which they come back. The table is process-wide, so the rows claimed are released at the end
 * even when an assertion fails.
 */
using Engine.Core.Mathematics;

namespace Engine.Rendering.Tests.Skeletal;

[Collection(RenderStatics.Name)]
public sealed class LivePosesTests
{
    [Fact]
    public void Rows_grow_past_a_small_battle_keep_what_was_written_and_are_handed_out_again_lowest_first()
    {
        // A large battle holds thousands of skeletal animators at once; each needs a row of its own.
        const int count = 3000;
        var rows = new int[count];
        for (var i = 0; i < count; i++) rows[i] = LivePoses.Claim();
        try
        {
            Assert.All(rows, r => Assert.True(r >= 0));
            Assert.Equal(count, rows.Distinct().Count());

            var first = float4x4.TRS(new float3(1f, 2f, 3f), quaternion.identity, new float3(1f));
            LivePoses.Write(rows[0], [first]);
            for (var i = 1; i < count; i++) LivePoses.Write(rows[i], [float4x4.TRS(new float3(i % 50, 0f, 0f), quaternion.identity, new float3(1f))]);
            Assert.Equal(3f, LivePoses.Motion(rows[0], 0).c3.z, 2);
            // The last row holds 2999 % 50 = 49 in x, which a write landing in the wrong row would
            // most likely change.
            Assert.Equal((count - 1) % 50, LivePoses.Motion(rows[count - 1], 0).c3.x, 2);
            Assert.True(LivePoses.RowCount >= count);

            // Released with the higher index first, so getting rows[5] back shows that the lowest
            // free row is chosen, not the one freed first.
            LivePoses.Release(rows[10]);
            LivePoses.Release(rows[5]);
            var again = LivePoses.Claim();
            Assert.Equal(rows[5], again);
            // The array keeps track of what is held, so that the finally block releases the
            // reclaimed rows too.
            rows[5] = again;
            rows[10] = LivePoses.Claim();
        }
        finally
        {
            foreach (var r in rows) LivePoses.Release(r);
        }
    }
}
