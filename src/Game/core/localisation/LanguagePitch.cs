using Engine.Core.Application;
using Engine.Scenes;

namespace Game.core.localisation;

/// <summary>
/// Keeps the label of its object showing a text id (or a generated text) in the current language: refreshes on its
/// first frame and on every language change, and stops listening when destroyed.
/// </summary>
public sealed class LanguagePitch : Behaviour
{
    /// <summary>Text id shown while no <see cref="language_generator"/> is set.</summary>
    [LanguageKey]
    public int key;

    /// <summary>The label on the same object; null when it has none (the text then goes nowhere).</summary>
    public ITextLabel? tmp;

    /// <summary>When set, produces the text instead of <see cref="key"/>; it is run again on every language change.</summary>
    public Func<string>? language_generator;

    private Action<SystemLanguage>? _onLanguageChange;

    /// <summary>Shows text <paramref name="key"/> on the label of <paramref name="label_object"/>; key 0 leaves the object alone.</summary>
    public static void bind_language(SceneObject label_object, int key)
    {
        if (key == 0) return;
        var pitch = take_or_add(label_object);
        pitch.key = key;
        pitch.update_text();
    }

    /// <summary>Shows what <paramref name="generator"/> returns, re-run on every language change.</summary>
    public static void bind_language_func(SceneObject label_object, Func<string> generator)
    {
        var pitch = take_or_add(label_object);
        pitch.language_generator = generator;
        pitch.update_text();
    }

    public void update_key(int key)
    {
        this.key = key;
        update_text();
    }

    /// <summary>Does nothing; the generator is given through <see cref="bind_language_func"/>.</summary>
    public void set_languge_acuire_func()
    {
    }

    public void update_text()
    {
        string text = language_generator is { } generate ? generate() : LanguageConfig.It.Get(key);
        if (tmp is not null) tmp.text = text;
    }

    protected override void Awake()
    {
        tmp = GetComponent<ITextLabel>() ?? (GetComponent<Engine.UI.Label>() is { } label ? new label_text(label) : null);
        if (tmp is not null) tmp.richText = true;
    }

    protected override void Start()
    {
        _onLanguageChange ??= _ => update_text();
        LanguageConfig.LanguageChangeEvent += _onLanguageChange;
        update_text();
    }

    protected override void OnDestroy()
    {
        if (_onLanguageChange is not null) LanguageConfig.LanguageChangeEvent -= _onLanguageChange;
    }

    private static LanguagePitch take_or_add(SceneObject label_object) =>
        label_object.GetComponent<LanguagePitch>() ?? label_object.AddComponent<LanguagePitch>();
}
