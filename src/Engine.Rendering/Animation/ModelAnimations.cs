namespace Engine.Rendering;

/// <summary>
/// The clips authored for one model (content "Animations/&lt;model&gt;"): its rig, every clip by name, and the
/// gaits of its locomotion from standing to the fastest, which the baked set's entry 0 blends between.
/// </summary>
public sealed class ModelAnimations(string file, string modelPath, ModelRig rig, Dictionary<string, AnimationClip> clips, AnimationClip[] locomotion)
{
    /// <summary>The most gaits a locomotion entry blends between.</summary>
    public const int MaxGaits = 4;

    /// <summary>The clips the player reaches by index: "anim_1" to "anim_21" are indices 1 to 21.</summary>
    public const int LastClipIndex = 21;

    public string File { get; } = file;
    public string ModelPath { get; } = modelPath;
    public ModelRig Rig { get; } = rig;
    public IReadOnlyDictionary<string, AnimationClip> Clips { get; } = clips;
    public AnimationClip[] Locomotion { get; } = locomotion;

    /// <summary>The clip name of a player index from 1 to 21 ("anim_3" for 3).</summary>
    public static string ClipName(int index) => "anim_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public AnimationClip? Find(string name) => Clips.GetValueOrDefault(name);
}
