/*
 * Feeds labels, images and loaders with missing or damaged content and checks both the log and the
 * draw list. A MemoryLogSink is attached before the failing call, so that its messages are caught,
 * and quads are told apart by texture: none for a missing character's box, the placeholder's for a
 * missing sprite. Tests that load files point the static ContentResources.Root at a temporary
 * folder, and must put it back for the tests that follow.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Resources;

namespace Engine.UI.Tests.Text;

/// <summary>What is not there is said once in the log and drawn as something anyone notices, never a crash.</summary>
[Collection(UICollection.Name)]
public sealed class MissingTests
{
    /// <summary>
    /// Without fonts the label keeps the library it already has, whereas the atlas is assigned even
    /// when null.
    /// </summary>
    private static Label LabelOn(UIRig rig, Canvas canvas, string text, float y, FontLibrary? fonts = null, SpriteAtlas? atlas = null)
    {
        var label = UIRig.Rect(canvas.SceneObject, "label", 0, y, 400, 40).SceneObject.AddComponent<Label>();
        if (fonts is not null) label.fonts = fonts;
        label.spriteAtlas = atlas;
        label.fontSize = 20;
        label.text = text;
        return label;
    }

    /// <summary>
    /// A missing character's box is drawn as four quads without a texture, so two such characters
    /// give the 8 that the tests expect.
    /// </summary>
    private static int UntexturedQuads(Canvas canvas) => canvas.DrawList.Quads.ToArray().Count(q => q.texture is null);

    [Fact]
    public void A_character_no_font_has_logs_once_and_draws_a_box()
    {
        using var log = MemoryLogSink.Attach();
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        LabelOn(rig, canvas, "a\uE000b", 0);
        // The same character in a second label must not log again.
        LabelOn(rig, canvas, "\uE000 again", 50);
        rig.Frame();
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("U+E000", StringComparison.Ordinal));
        Assert.Equal(8, UntexturedQuads(canvas));
        // The letters around it still come from the font, as quads with an Alpha8 texture.
        Assert.Contains(canvas.DrawList.Quads.ToArray(), q => q.texture is { Format: UITextureFormat.Alpha8 });
    }

    [Fact]
    public void A_font_file_that_is_missing_or_broken_is_logged_and_the_chain_goes_on_without_it()
    {
        var dir = Directory.CreateTempSubdirectory("ui-fonts");
        var previous = ContentResources.Root;
        try
        {
            // Copied while Root still points at the usual content. In the chain the good face
            // comes last, so loading has to get past both bad ones to reach it.
            File.Copy(Path.Combine(previous, "Fonts", "NotoSans-Regular.ttf"), Path.Combine(dir.FullName, "good.ttf"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "broken.ttf"), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
            File.WriteAllText(Path.Combine(dir.FullName, "fonts.json"),
                """{"faces":[{"name":"gone","file":"absent.ttf"},{"name":"broken","file":"broken.ttf"},{"name":"good","file":"good.ttf"}],"chains":{"default":["gone","broken","good"]}}""");
            ContentResources.Root = dir.FullName;
            // The using locals here are disposed at the end of the try block, before the finally
            // block deletes the folder.
            using var log = MemoryLogSink.Attach();
            using var fonts = FontLibrary.Load("fonts");
            Assert.Equal(["good"], fonts.Chain.ToArray().Select(f => f.Name));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("absent.ttf", StringComparison.Ordinal));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("\"broken\"", StringComparison.Ordinal));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("\"gone\"", StringComparison.Ordinal));

            // A list that does not exist still gives a usable library, but one without glyphs: a
            // and b both become boxes.
            using var empty = FontLibrary.Load("no such list");
            using var rig = new UIRig();
            var canvas = rig.Canvas();
            LabelOn(rig, canvas, "ab", 0, empty);
            rig.Frame();
            Assert.Equal(8, UntexturedQuads(canvas));
        }
        finally
        {
            ContentResources.Root = previous;
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_sprite_that_is_not_in_the_atlas_logs_once_and_draws_the_placeholder()
    {
        using var log = MemoryLogSink.Attach();
        using var rig = new UIRig();
        var atlas = new SpriteAtlas("icons");
        var texture = new UITexture(4, 4);
        atlas.Add(Sprite.Create(texture, new Rect(0, 0, 4, 4), new float2(0.5f), "coin"), 5);
        var canvas = rig.Canvas();
        LabelOn(rig, canvas, "<sprite=5> 10 <sprite=99>", 0, atlas: atlas);
        LabelOn(rig, canvas, "<sprite=99>", 50, atlas: atlas);
        var image = UIRig.Box(canvas.SceneObject, "image", 0, 100, 20, 20);
        image.sprite = atlas.GetSprite("no such icon");
        rig.Frame();
        var textures = canvas.DrawList.Quads.ToArray().Select(q => q.texture).ToList();
        Assert.Contains(texture, textures);
        // Two tags with number 99 and the image make three placeholders, yet each missing sprite
        // is logged once.
        Assert.Equal(3, textures.Count(t => ReferenceEquals(t, Sprite.Placeholder.texture)));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("number 99", StringComparison.Ordinal));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("\"no such icon\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_atlas_file_gives_an_empty_atlas_with_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("ui-atlas");
        var previous = ContentResources.Root;
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, "icons.png"), [137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 99]);
            // The JSON is well formed and lists a sprite, so it is the picture that makes loading
            // fail, and no sprite may be kept without it.
            File.WriteAllText(Path.Combine(dir.FullName, "icons.json"), """{"sprites":[{"name":"a","x":0,"y":0,"w":4,"h":4}]}""");
            ContentResources.Root = dir.FullName;
            using var log = MemoryLogSink.Attach();
            var atlas = SpriteAtlas.Load("icons");
            Assert.Equal(0, atlas.spriteCount);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("icons.png", StringComparison.Ordinal));
        }
        finally
        {
            ContentResources.Root = previous;
            dir.Delete(recursive: true);
        }
    }
}
