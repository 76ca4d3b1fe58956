using Engine.Core.Application;
using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Game.core.localisation;

namespace Game.Boot.Scenarios;

/// <summary>
/// A screen that shows one line in each offered language, each in its own font chain: the language's name, the
/// localised "Warning" and "Unlocks at player level 3" texts. For looking at the fonts, shaping and line breaking
/// of all seventeen languages at once (the --text-sample option).
/// </summary>
public static class text_sample
{
    public const int warning_text = 15;

    public static Canvas show(SceneRuntime runtime)
    {
        var scene = runtime.CreateScene("text sample");
        var root = new SceneObject("text sample", scene);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        root.AddComponent<CanvasScaler>().matchWidthOrHeight = 1f;
        var background = root.AddComponent<Image>();
        background.color = new LinearColor(0.08f, 0.09f, 0.12f, 0.92f);
        var table = LanguageConfig.It;
        var languages = LanguageConfig.usedLanguages;
        float rowHeight = 700f / languages.Count;
        for (var i = 0; i < languages.Count; i++)
        {
            var language = languages[i];
            var row = new SceneObject(language.ToString(), root).AddComponent<RectTransform>();
            row.anchorMin = new float2(0f, 1f);
            row.anchorMax = new float2(1f, 1f);
            row.pivot = new float2(0f, 1f);
            row.anchoredPosition = new float2(20f, -10f - i * rowHeight);
            row.sizeDelta = new float2(-40f, rowHeight);
            var label = row.SceneObject.AddComponent<Label>();
            label.fontSize = rowHeight * 0.62f;
            label.fontChain = interface_fonts.chain_for(language);
            label.enableWordWrapping = false;
            label.overflowMode = TextOverflow.Ellipsis;
            label.alignment = language == SystemLanguage.Arabic ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            var warning = table.Get(warning_text, language);
            var unlock = language_tools.FormartSafe(table.Get(button_unlock_text, language), 3);
            label.text = $"<color=#9ad0ff>{language}</color>   <b>{RichText.Escape(warning)}</b>   {RichText.Escape(unlock)}";
        }
        return canvas;
    }

    private const int button_unlock_text = Game.core.button_unlock_controller.locked_tip_text;
}
