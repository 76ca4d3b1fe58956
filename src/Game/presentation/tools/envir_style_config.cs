using Engine.Core.Mathematics;
using Engine.Scenes.Content.Assets;
using Engine.Scenes.Content.Validation;

namespace Game.presentation;

/// <summary>
/// A mask of the decoration generator: a grid of red values from 0 to 1 (rows from the bottom, as a texture's
/// pixels), repeated over the plane; positions where red is below 0.5 are refused. Positions outside the grid wrap.
/// </summary>
public sealed class envir_pattern : ContentAsset
{
    /// <summary>False for a mask the generator may not read: it is reported and every position is accepted.</summary>
    public bool readable = true;

    [ContentRange(Min = 1, Max = 4096, Clamp = true)]
    public int width = 1;

    [ContentRange(Min = 1, Max = 4096, Clamp = true)]
    public int height = 1;

    /// <summary>width × height values, row after row.</summary>
    public float[] values = [1f];

    /// <summary>The red value at a pixel (wrapped into the grid); 0 where the authored values fall short.</summary>
    public float red(int x, int y)
    {
        var px = ((x % width) + width) % width;
        var py = ((y % height) + height) % height;
        var i = py * width + px;
        return (uint)i < (uint)values.Length ? values[i] : 0f;
    }
}

/// <summary>One style of decoration: what it places, how densely, and which earlier styles it must avoid or touch.</summary>
public sealed class envir_style_config : ContentAsset
{
    /// <summary>The style's identity; 0 keeps its placements from other styles.</summary>
    public int id;

    public List<int> exclusive_ids = [];
    public List<int> inclusive_ids = [];

    [ContentRange(Min = 0, Max = 100, Clamp = true)]
    public int put_on_ground_times = 5;

    [ContentRange(Min = 0, Max = 10_000, Clamp = true)]
    public float max_count_per_unit = 20f;

    [ContentRange(Min = 0, Max = 1_000_000, Clamp = true)]
    public int max_try_count = 1000;

    public envir_pattern? pattern;
    public float2 pattern_scale = new(1f, 1f);

    /// <summary>Content paths of the cluster templates ("Decorations/grass_tuft").</summary>
    public List<string> clusters = [];
}

/// <summary>The styles a map is decorated with, in the order they are placed.</summary>
public sealed class envir_style_pool_config : ContentAsset
{
    public int envir_style_id;
    public List<envir_style_config?> envirs = [];
}
