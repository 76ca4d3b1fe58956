using Engine.Core.Application;
using Engine.Scenes;
using Engine.UI;

namespace Game.core;

/// <summary>Shows "v" and the application's version on its label.</summary>
public sealed class build_version_txt : Behaviour
{
    public Label? txt;

    protected override void Start()
    {
        txt ??= GetComponent<Label>();
        if (txt is not null) txt.text = "v" + AppInfo.Version;
    }
}
