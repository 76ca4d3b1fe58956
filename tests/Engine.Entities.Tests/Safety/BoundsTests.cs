/*
 * Feeds impossible lengths and counts to a native list and an entity's buffer, each holding 1, 2,
 * 3. One theory maps a described misuse to a call, checks the exception type, then checks that
 * both containers kept their contents, including the one not touched.
 */
using Engine.Entities.Collections;

namespace Engine.Entities.Tests.Safety;

/// <summary>Lengths and counts that cannot be are refused before anything is written.</summary>
public class BoundsTests
{
    public static TheoryData<string, Type> Misuses => new()
    {
        { "list resized below zero", typeof(ArgumentOutOfRangeException) },
        { "buffer resized below zero", typeof(ArgumentOutOfRangeException) },
        { "buffer range of negative count", typeof(ArgumentOutOfRangeException) },
        { "buffer range past the end", typeof(IndexOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void A_negative_or_overlong_length_or_count_is_refused_and_nothing_changes(string misuse, Type refusal)
    {
        using var world = new World("bounds");
        var buffer = world.EntityManager.AddBuffer<Item>(world.EntityManager.CreateEntity());
        buffer.AddRange([new Item { Value = 1 }, new Item { Value = 2 }, new Item { Value = 3 }]);
        using var list = new NativeList<int>(4, Allocator.Temp);
        list.AddRange([1, 2, 3]);

        // The last arm starts at 1 and asks for 3 elements, reaching 4 in a buffer of 3; the
        // negative count starts at 2, a valid position, so the count alone is at fault.
        Action act = misuse switch
        {
            "list resized below zero" => () => list.Resize(-1),
            "buffer resized below zero" => () => buffer.Length = -1,
            "buffer range of negative count" => () => buffer.RemoveRange(2, -1),
            _ => () => buffer.RemoveRange(1, 3),
        };

        // IsType wants the exact type, and fails on null when nothing was thrown.
        Assert.IsType(refusal, Record.Exception(act));
        Assert.Equal([1, 2, 3], list.ToArray());
        Assert.Equal([1, 2, 3], buffer.AsSpan().ToArray().Select(i => i.Value));
        // The new element must land at index 3, which proves the length is still 3 and the list
        // still usable.
        list.Add(4);
        Assert.Equal(4, list[3]);
    }
}
