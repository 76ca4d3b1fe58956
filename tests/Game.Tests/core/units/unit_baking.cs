using System.Text.Json;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;
using Engine.Scenes.Content.Json;
using Game.Boot;

namespace Game.Tests.core.units;

/// <summary>Bakes one template written inline as content JSON with the game's registered types and bakers.</summary>
internal sealed class unit_baking : IDisposable
{
    private readonly ContentReport _report = new();
    private readonly ContentBaking _baking;

    public unit_baking()
    {
        GameBoot.RegisterCode();
        _baking = new ContentBaking(ContentTypes.Main, BakerRegistry.Main, _report);
    }

    public World World { get; } = new("unit bake test");

    /// <summary>What reading and baking reported; reading must report nothing.</summary>
    public ContentReport Report => _report;
    public EntityManager EM => World.EntityManager;

    /// <param name="warnings">Reading may report problems (content that falls back to defaults); see <see cref="Report"/>.</param>
    public Entity Bake(string json, bool warnings = false)
    {
        using var doc = JsonDocument.Parse(json, ContentJson.DocumentOptions);
        var root = _baking.Reader.ReadObject(doc.RootElement, "Templates/test", "$", typeof(AuthoringComponent));
        Assert.NotNull(root);
        if (!warnings) Assert.Empty(_report.Problems);
        var session = new BakeSession(World, _baking);
        session.BakeTree(root);
        session.Finish();
        return session.BakedEntities.First();
    }

    public void Dispose() => World.Dispose();
}
