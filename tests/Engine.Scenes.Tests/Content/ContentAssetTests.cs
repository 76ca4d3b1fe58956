/*
 * Reads asset files through the fields of a behaviour and checks sharing, inline assets,
 * polymorphic kinds and failures. The small asset classes give the shapes under test, and
 * TableHolder is the component that refers to them. Read wraps a component's JSON in a scene file,
 * loads it and creates the behaviour, which resolves its assets. Loaded assets and the report are
 * static in ContentAssets, so the constructor and Dispose both reset them.
 */
using Engine.Scenes.Content;
using Engine.Scenes.Content.Assets;

namespace Engine.Scenes.Tests.Content;

public sealed class RangeTable : ContentAsset
{
    public float team_min_range = 16;
    public int local_team_id = 1;
}

public sealed class LeaderTable : ContentAsset
{
    public int role_id;
    public RangeTable? ranges;
}

public sealed class LeaderPool : ContentAsset
{
    public List<LeaderTable?> choose_configs = [];
    /// <summary>
    /// Lets a file name itself, which the self-reference case needs.
    /// </summary>
    public LeaderPool? self;
}

/// <summary>
/// The $type member selects the derived class, so a kind of move can be read only if it is listed
/// here under that name.
/// </summary>
[System.Text.Json.Serialization.JsonPolymorphic(TypeDiscriminatorPropertyName = "$type")]
[System.Text.Json.Serialization.JsonDerivedType(typeof(JumpMove), nameof(JumpMove))]
[System.Text.Json.Serialization.JsonDerivedType(typeof(SpawnMove), nameof(SpawnMove))]
public abstract class MoveTable : ContentAsset
{
    public int id = 1;
}

public sealed class JumpMove : MoveTable;

public sealed class SpawnMove : MoveTable
{
    public string prefab_name = "";
}

public sealed class TableHolder : Behaviour
{
    public RangeTable? battle_config;
    public LeaderPool? pool;
    public MoveTable?[] moves = [];
}

[Collection(StaticStateCollection.Name)]
public sealed class ContentAssetTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly ContentReport _report = new();

    public ContentAssetTests()
    {
        // Assets are shared by path, and the tests reuse paths such as "Configs/battle"; without
        // clearing, one test could receive an instance read from another test's file.
        ContentAssets.Clear();
        ContentAssets.Report = _report;
    }

    [Fact]
    public void Fields_name_asset_files_by_path_or_hold_them_inline_and_one_file_is_one_shared_instance()
    {
        _content
            .With("Configs/battle", """{ "team_min_range": 20 }""")
            .With("Configs/leader_1", """{ "role_id": 1, "ranges": "Configs/battle" }""")
            .With("Configs/pool", """{ "choose_configs": ["Configs/leader_1", { "role_id": 2 }, null] }""");

        var holder = Read("""{ "$type": "TableHolder", "battle_config": "Configs/battle", "pool": "Configs/pool" }""");

        Assert.Empty(_report.Problems);
        // team_min_range comes from the file as 20, while local_team_id is not in it and keeps its
        // initial value of 1.
        Assert.Equal((20f, 1), (holder.battle_config!.team_min_range, holder.battle_config.local_team_id));
        Assert.Equal("Configs/battle", holder.battle_config.AssetPath);
        var leaders = holder.pool!.choose_configs;
        Assert.Equal([1, 2], leaders.Take(2).Select(l => l!.role_id));
        Assert.Null(leaders[2]);
        // The holder and leader_1 both name "Configs/battle" and must get the same object, so a
        // change made through one is seen through the other.
        Assert.Same(holder.battle_config, leaders[0]!.ranges);
        // An inline asset has no file behind it, so its path is empty.
        Assert.Equal("", leaders[1]!.AssetPath);
    }

    [Theory]
    [InlineData("Configs/none", "asset file missing")]
    [InlineData("Configs/broken", "not valid JSON")]
    [InlineData("Configs/loop", "asset refers to itself")]
    public void A_reference_that_cannot_be_read_is_null_and_reported(string path, string message)
    {
        _content
            .With("Configs/broken", """{ "choose_configs": [ """)
            .With("Configs/loop", """{ "self": "Configs/loop" }""");

        var holder = Read($$"""{ "$type": "TableHolder", "pool": "{{path}}" }""");

        // The loop file is itself readable, so the pool loads and only the inner reference back to
        // it becomes null. In the other two cases the pool cannot be read at all.
        if (path == "Configs/loop") Assert.Null(holder.pool!.self);
        else Assert.Null(holder.pool);
        Assert.Contains(_report.Problems, p => p.File == path && p.Message.Contains(message));
    }

    [Fact]
    public void A_polymorphic_asset_reads_the_kind_its_type_names_wherever_the_name_stands()
    {
        // $type stands after other members here, so the reader cannot count on meeting the kind
        // first. The unknown member "typo" is there to produce the one expected report.
        _content
            .With("Configs/spawn", """{ "id": 2, "prefab_name": "thing", "$type": "SpawnMove", "typo": 0 }""")
            .With("Configs/jump", """{ "$type": "JumpMove" }""");

        var holder = Read("""{ "$type": "TableHolder", "moves": ["Configs/spawn", "Configs/jump", { "$type": "SpawnMove", "id": 3 }] }""");

        Assert.Equal([typeof(SpawnMove), typeof(JumpMove), typeof(SpawnMove)], holder.moves.Select(m => m!.GetType()));
        // The jump file gives no id, so it keeps the default 1 between the authored 2 and 3.
        Assert.Equal(("thing", 2, 1, 3), (((SpawnMove)holder.moves[0]!).prefab_name, holder.moves[0]!.id, holder.moves[1]!.id, holder.moves[2]!.id));
        // Members of the named kind are known; only the real typo is reported, under the kind's name.
        var problem = Assert.Single(_report.Problems);
        Assert.Equal(("Configs/spawn", "SpawnMove has no member 'typo'; ignored"), (problem.File, problem.Message));
    }

    private TableHolder Read(string component)
    {
        _content.With("Scenes/s", $$"""{ "objects": [ { "name": "o", "components": [ {{component}} ] } ] }""");
        var types = new ContentTypes();
        types.Register(typeof(TableHolder));
        var roots = ContentObjectFiles.ReadObjects(new ContentObjectReader(types, _report), "Scenes/s", typeof(Behaviour));
        // The component is read as settings first; Create then builds the behaviour with its
        // assets and can add to the same report.
        return (TableHolder)((BehaviourSettings)roots[0].Components[0]).Create(_report)!;
    }

    public void Dispose()
    {
        // Clears the cache and swaps in a new report, so that later tests see neither these assets
        // nor these problems.
        ContentAssets.Clear();
        ContentAssets.Report = new ContentReport();
        _content.Dispose();
    }
}
