/*
 * Checks LanguagePitch, the component that ties a text label to a language-table key, against a
 * private table and a scene that is stepped by hand. The constructor writes one row whose texts
 * are the names of their columns, so the expected label text is simply the name of the current
 * language. The tests bind an object, usually run one frame, switch the language through
 * LanguageConfig and read the label again. The table, preferences and log are static state, which
 * Dispose puts back.
 */
using Engine.Core.Application;
using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Core.Time;
using Engine.Scenes;
using Game.core.localisation;

namespace Game.Tests.core.localisation;

[Collection(LocalisationCollection.Name)]
public sealed class LanguagePitchTests : IDisposable
{
    private const int Id = 7;
    private readonly LocalisationEnvironment _env = new(SystemLanguage.English);
    private readonly ManualClock _clock = new();
    private readonly SceneRuntime _runtime;
    private readonly Scene _scene;

    public LanguagePitchTests()
    {
        // The row is on disk before any test binds a label, so the first lookup of the key finds
        // it.
        _env.WriteRows(LocalisationEnvironment.ColumnNamedRow(Id));
        _runtime = new SceneRuntime(_clock, new FlowScheduler(_clock));
        _scene = _runtime.CreateScene("interface");
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_bound_label_shows_its_text_with_rich_text_on_and_follows_language_changes()
    {
        var (obj, label) = Label();

        LanguagePitch.bind_language(obj, Id);

        Assert.True(label.richText);
        Assert.Equal("English", label.text);
        // One frame runs between binding and switching, so the new text has to come from the
        // language change and not from the bind itself.
        Frame();
        LanguageConfig.UserSetLanguage(SystemLanguage.Spanish);
        Assert.Equal("Spanish", label.text);
    }

    [Fact]
    public void A_label_bound_to_a_generator_and_a_key_shows_the_generated_text_again_on_each_change()
    {
        var (obj, label) = Label();
        LanguagePitch.bind_language(obj, Id);

        LanguagePitch.bind_language_func(obj, () => "Day " + LanguageConfig.It.Get(Id));

        // Binding the generator to an object that already has a pitch must leave one component
        // there, or two would compete for the same label.
        Assert.Single(obj.GetComponents<LanguagePitch>());
        Assert.Equal("Day English", label.text);
        Frame();
        LanguageConfig.UserSetLanguage(SystemLanguage.Italian);
        Assert.Equal("Day Italian", label.text);
    }

    [Fact]
    public void Key_zero_leaves_the_object_alone()
    {
        var (obj, label) = Label();

        LanguagePitch.bind_language(obj, 0);

        Assert.Null(obj.GetComponent<LanguagePitch>());
        Assert.False(label.richText);
    }

    [Fact]
    public void A_key_changed_later_is_shown_at_once()
    {
        // WriteRows replaces the whole table file, so row 7 is written again beside row 8, and
        // this happens before the first bind looks anything up.
        _env.WriteRows(LocalisationEnvironment.ColumnNamedRow(Id), LocalisationEnvironment.Row(8, _ => "eight"));
        var (obj, label) = Label();
        LanguagePitch.bind_language(obj, Id);

        obj.GetComponent<LanguagePitch>()!.update_key(8);

        Assert.Equal("eight", label.text);
    }

    [Fact]
    public void A_destroyed_label_no_longer_listens()
    {
        var (obj, label) = Label();
        LanguagePitch.bind_language(obj, Id);
        Frame();

        SceneObject.Destroy(obj);
        LanguageConfig.UserSetLanguage(SystemLanguage.Russian);

        // The label is an ordinary object still held by the test, so its text stays readable after
        // the scene object is destroyed; a pitch that still listened would have turned it into
        // "Russian".
        Assert.Equal("English", label.text);
    }

    [Fact]
    public void A_pitch_on_an_object_without_a_label_refreshes_harmlessly()
    {
        var obj = _scene.CreateObject("no label");

        LanguagePitch.bind_language(obj, Id);
        Frame();
        LanguageConfig.UserSetLanguage(SystemLanguage.Thai);

        // The pitch is still attached although it found no label, so the language change did reach
        // an object with nothing to write to.
        Assert.Null(obj.GetComponent<LanguagePitch>()!.tmp);
        Assert.Empty(_env.Log.Messages(LogLevel.Exception));
    }

    private (SceneObject, TestLabel) Label()
    {
        var obj = _scene.CreateObject("label");
        return (obj, obj.AddComponent<TestLabel>());
    }

    /// <summary>
    /// Advances the clock first, then runs both update phases in their usual order, as one frame of
    /// the game would.
    /// </summary>
    private void Frame()
    {
        _clock.Step();
        _runtime.Update();
        _runtime.LateUpdate();
    }

    private sealed class TestLabel : Behaviour, ITextLabel
    {
        public string text { get; set; } = "";
        public bool richText { get; set; }
    }
}
