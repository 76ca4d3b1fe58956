using Engine.Core.Logging;
using Engine.Scenes;

namespace Game.meta;

/// <summary>The settings screen's manager; the first manager to initialise. Its settings join it with their features.</summary>
[ExecutionOrder(-10001)]
public sealed class settings_ui_mgr : SingletonBehaviour<settings_ui_mgr>
{
    protected override void Awake() => Log.Info("settings_ui_mgr init");
}
