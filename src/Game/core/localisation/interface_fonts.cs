using Engine.Core.Application;
using Engine.Scenes;
using Engine.UI;

namespace Game.core.localisation;

/// <summary>
/// Keeps the interface's font chain on the current language, so Chinese, Japanese and Korean texts take their own
/// language's character shapes first; follows every language change while it lives.
/// </summary>
public sealed class interface_fonts : Behaviour
{
    private Action<SystemLanguage>? _onChange;

    public static string chain_for(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "ChineseSimplified",
        SystemLanguage.ChineseTraditional => "ChineseTraditional",
        SystemLanguage.Japanese => "Japanese",
        SystemLanguage.Korean => "Korean",
        _ => "default",
    };

    protected override void Awake() => FontLibrary.Default.SetChain(chain_for(LanguageConfig.CurrentLanguage));

    protected override void OnEnable()
    {
        _onChange ??= language => FontLibrary.Default.SetChain(chain_for(language));
        LanguageConfig.LanguageChangeEvent += _onChange;
    }

    protected override void OnDisable()
    {
        if (_onChange is not null) LanguageConfig.LanguageChangeEvent -= _onChange;
    }
}
