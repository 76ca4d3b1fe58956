using Engine.Audio;
using Engine.Core.Flows;
using Engine.Core.Time;
using Engine.Core.Tweening;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Input;
using Engine.Scenes;
using Engine.Services.Storage;
using Engine.UI;

namespace Game.Boot;

/// <summary>
/// One frame of the game, the same in every host: input, interface events, scene-object updates, due flow
/// continuations, tweens, the interface's 2D bodies, the entity world (initialisation, then simulation with the
/// fixed step inside it), late updates, the world's presentation group, the interface's layout and draw lists,
/// sound, then the end of the save store's frame. Drawing after belongs to the host. Input and sound start headless
/// (a scripted device, a silent output); a windowed host plugs in real devices with <see cref="UseDevices"/>.
/// </summary>
public sealed class GameLoop
{
    private readonly uint _seed;
    private bool _installed;

    /// <param name="sounds">The sound bank; empty when not given (tests that do not listen).</param>
    /// <param name="seed">Seed of the streams that pick sound variants and shake directions.</param>
    public GameLoop(Clock clock, SoundBank? sounds = null, uint seed = 1)
    {
        Clock = clock;
        Flows = new FlowScheduler(clock);
        Scenes = new SceneRuntime(clock, Flows);
        Tweens = new TweenManager(seed);
        Input = CreateInput(new ScriptedInput());
        Audio = new AudioSystem(new SilentAudioOutput(), sounds ?? new SoundBank(), seed);
        _seed = seed;
    }

    public Clock Clock { get; }

    /// <summary>What the interface reads instead of <see cref="Input"/> (a test's own script); null reads the input layer.</summary>
    public IUIInput? UIInput { get; set; }

    private readonly InputSystemUIInput _uiInput = new();
    public FlowScheduler Flows { get; }
    public SceneRuntime Scenes { get; }
    public TweenManager Tweens { get; }
    public InputSystem Input { get; private set; }
    public AudioSystem Audio { get; private set; }

    /// <summary>
    /// Reads input from <paramref name="input"/> and plays sound on <paramref name="audio"/> from the next frame on,
    /// keeping the bank and the master volumes. Returns the systems replaced, for the host to put back.
    /// </summary>
    public (InputSystem Input, AudioSystem Audio) UseDevices(IInputBackend input, IAudioOutput audio)
    {
        var previous = (Input, Audio);
        Input = CreateInput(input);
        Audio = new AudioSystem(audio, previous.Audio.Bank, _seed)
        {
            EffectsVolume = previous.Audio.EffectsVolume,
            MusicVolume = previous.Audio.MusicVolume,
        };
        if (_installed) InstallDevices();
        return previous;
    }

    /// <summary>Puts back systems that <see cref="UseDevices"/> replaced.</summary>
    public void RestoreDevices((InputSystem Input, AudioSystem Audio) previous)
    {
        (Input, Audio) = previous;
        if (_installed) InstallDevices();
    }

    private static InputSystem CreateInput(IInputBackend backend)
    {
        var input = new InputSystem(backend);
        InputBindings.Install(input.Actions);
        return input;
    }

    private void InstallDevices()
    {
        InputSystem.Main = Input;
        AudioSystem.Main = Audio;
    }

    /// <summary>Makes this loop the one that static game code reaches (clock, flows, scenes, main-thread context).</summary>
    public void InstallAsMain()
    {
        Clock.Main = Clock;
        FlowScheduler.Main = Flows;
        SceneRuntime.Main = Scenes;
        TweenManager.Main = Tweens;
        _installed = true;
        InstallDevices();
        SynchronizationContext.SetSynchronizationContext(Flows.Context);
    }

    /// <summary>
    /// Creates the default world (the one every frame updates; level changes replace it, keeping its settings) with
    /// every registered system and <paramref name="settings"/> when there is none yet.
    /// </summary>
    public static World EnsureWorld(WorldSettings? settings = null) => World.Default ?? DefaultWorldInitialization.Initialize("Default World", settings);

    /// <summary>
    /// Ends the game: every scene unloads (its objects get OnDisable and OnDestroy, so managers let go of what they
    /// hold and the next start finds no stale singletons), then the default world is disposed.
    /// </summary>
    public void Shutdown()
    {
        foreach (var scene in Scenes.Scenes.ToArray())
            if (!scene.IsPersistent && scene.IsLoaded) _ = Scenes.UnloadSceneAsync(scene);
        // Unloads run at the flow update point.
        Flows.Update();
        World.Default?.Dispose();
    }

    /// <summary>Runs the frame that the clock has just begun.</summary>
    public void RunFrame()
    {
        Input.Update(Clock.UnscaledDeltaTime);
        var ui = UIContext.Main;
        ui.ProcessInput(UIInput ?? _uiInput.Read(Input, (float)Clock.UnscaledDeltaTime), (float)Clock.UnscaledDeltaTime);
        Scenes.Update();
        Flows.Update();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        // The interface's markers move by the forces this frame's updates gave them, on game time.
        ui.Physics.Step(Clock.DeltaTime);
        // Read the world after the flows: a level exit inside them may have replaced it.
        var world = World.Default;
        if (world is { IsCreated: true })
        {
            world.AdvanceTime(Clock.DeltaTime);
            world.InitializationGroup?.Update();
            world.SimulationGroup?.Update();
        }
        // The late updates that may run on the job workers use the world's, as its systems do.
        using (JobsUtility.Use(world is { IsCreated: true } ? world.Settings.Jobs : JobOptions.Default)) Scenes.LateUpdate();
        if (world is { IsCreated: true } && ReferenceEquals(world, World.Default)) world.PresentationGroup?.Update();
        ui.Rebuild();
        Audio.Update(Clock.UnscaledDeltaTime);
        // The profile changes of this frame go to disk together.
        SaveStore.EndFrameOfDefault();
    }
}
