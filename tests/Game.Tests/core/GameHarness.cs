using Engine.Core.Application;
using Engine.Core.Storage;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Scenes;
using Engine.Scenes.Content.Assets;
using Engine.Services.Storage;
using Game.Boot;
using Game.core;

namespace Game.Tests.core;

/// <summary>
/// The whole game, headless: the shipped content, a fresh profile in a temp folder, one frame per
/// <see cref="Frame"/> at 1/60 s. Dispose unloads everything so the next test starts clean.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));

    /// <param name="settings">The game world's settings (workers, seed clock); the defaults when null.</param>
    public GameHarness(int sessionsBefore = 0, WorldSettings? settings = null)
    {
        Directory.CreateDirectory(_dataDir);
        AppInfo.SetUserDataFolder(_dataDir);
        Preferences.Default = new Preferences(Path.Combine(_dataDir, Preferences.DefaultFileName));
        SaveStore.Default = new SaveStore(_dataDir, FastSaves);
        if (sessionsBefore > 0) Preferences.Default.SetInt("session_count", sessionsBefore + 1);
        ContentAssets.Clear();
        Loop = new GameLoop(new ManualClock());
        Loop.InstallAsMain();
        GameBoot.RegisterCode();
        GameLoop.EnsureWorld(settings);
    }

    /// <summary>A cheap key derivation: tests make a new encrypted profile each time.</summary>
    public static readonly SaveStoreOptions FastSaves = new() { KeyIterations = 1_000 };

    public GameLoop Loop { get; }
    public ManualClock Clock => (ManualClock)Loop.Clock;
    public Game_Mgr Mgr => Game_Mgr.Instance ?? throw new InvalidOperationException("the boot scene has not loaded");

    public void Boot() => _ = GameBoot.Start(Loop.Scenes);

    /// <summary>Boots and steps until the first map's battle has started (templates registered, teams made).</summary>
    public void BootToBattle()
    {
        Boot();
        FramesUntil(() => Game_Mgr.Instance is { } m && m.in_battle());
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Step();
            Loop.RunFrame();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames = 1200)
    {
        for (var frames = 0; frames < maxFrames; frames++)
        {
            if (condition()) return frames;
            Frame();
        }
        throw new TimeoutException($"condition not reached in {maxFrames} frames");
    }

    public void Dispose()
    {
        foreach (var scene in Loop.Scenes.Scenes.ToList())
            if (!scene.IsPersistent) _ = Loop.Scenes.UnloadSceneAsync(scene);
        Frame();
        World.Default?.Dispose();
        Clock.TimeScale = 1;
        Engine.Core.Time.Clock.Main.TimeScale = 1;
        AppInfo.SetUserDataFolder(null);
        Preferences.Default = null;
        SaveStore.CloseDefault();
        ContentAssets.Clear();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
