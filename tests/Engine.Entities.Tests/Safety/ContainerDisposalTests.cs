using Engine.Entities.Collections;

namespace Engine.Entities.Tests.Safety;

/// <summary>
/// Copies of a native container share its disposal: once any copy is disposed every copy says so, disposing again
/// through another copy frees nothing twice (every build), and using a copy throws (checked builds).
/// </summary>
public class ContainerDisposalTests
{
    /// <summary>One container kind seen through two copies: whether each reports created, its dispose, and a use.</summary>
    public sealed record Copies(string Kind, Func<bool> OriginalCreated, Func<bool> CopyCreated, Action DisposeCopy, Action DisposeOriginal, Action UseOriginal)
    {
        public override string ToString() => Kind;
    }

    public static TheoryData<string> Kinds => new() { "NativeList", "NativeArray", "NativeQueue", "NativeHashMap", "NativeParallelMultiHashMap" };

    private static Copies Make(string kind)
    {
        switch (kind)
        {
            case "NativeList":
            {
                var original = new NativeList<int>(4, Allocator.Persistent);
                original.Add(1);
                var copy = original;
                return new(kind, () => original.IsCreated, () => copy.IsCreated, () => copy.Dispose(), () => original.Dispose(), () => original.Add(2));
            }
            case "NativeArray":
            {
                var original = new NativeArray<int>(4, Allocator.Persistent);
                var copy = original;
                return new(kind, () => original.IsCreated, () => copy.IsCreated, () => copy.Dispose(), () => original.Dispose(), () => original[0] = 2);
            }
            case "NativeQueue":
            {
                var original = new NativeQueue<int>(Allocator.Persistent);
                var copy = original;
                var writer = original.AsParallelWriter();
                return new(kind, () => original.IsCreated, () => copy.IsCreated, () => copy.Dispose(), () => original.Dispose(), () => writer.Enqueue(2));
            }
            case "NativeHashMap":
            {
                var original = new NativeHashMap<int, int>(4, Allocator.Persistent);
                var copy = original;
                return new(kind, () => original.IsCreated, () => copy.IsCreated, () => copy.Dispose(), () => original.Dispose(), () => original.TryAdd(1, 2));
            }
            default:
            {
                var original = new NativeParallelMultiHashMap<int, int>(4, Allocator.Persistent);
                var copy = original;
                return new(kind, () => original.IsCreated, () => copy.IsCreated, () => copy.Dispose(), () => original.Dispose(), () => original.Add(1, 2));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Disposing_a_copy_makes_the_original_report_not_created_and_its_dispose_frees_nothing_twice(string kind)
    {
        var copies = Make(kind);
        Assert.True(copies.OriginalCreated());

        copies.DisposeCopy();
        Assert.False(copies.CopyCreated());
        Assert.False(copies.OriginalCreated());
        // Frees nothing: a second free of the same blocks would abort the process (or throw, in checked builds).
        copies.DisposeOriginal();
        Assert.False(copies.OriginalCreated());
    }

    [CheckedTheory]
    [MemberData(nameof(Kinds))]
    public void Using_a_container_after_a_copy_of_it_was_disposed_throws(string kind)
    {
        var copies = Make(kind);
        copies.UseOriginal();

        copies.DisposeCopy();

        Assert.Throws<ObjectDisposedException>(copies.UseOriginal);
    }

    [Fact]
    public void A_new_container_never_inherits_the_disposal_state_of_one_disposed_before()
    {
        // Disposed state words are reused: an old copy must stay disposed and the new container created.
        var old = new NativeList<int>(4, Allocator.Persistent);
        var oldCopy = old;
        old.Dispose();
        using var fresh = new NativeList<int>(4, Allocator.Persistent);

        Assert.False(oldCopy.IsCreated);
        Assert.True(fresh.IsCreated);
        oldCopy.Dispose();
        Assert.True(fresh.IsCreated);
        fresh.Add(3);
        Assert.Equal(3, fresh[0]);
    }
}
