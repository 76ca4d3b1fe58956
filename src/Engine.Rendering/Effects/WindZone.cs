namespace Engine.Rendering;

/// <summary>The scene's wind: its main strength is the global shader value "_WINDZONE_Main" (the grass sways by it).</summary>
public static class WindZone
{
    public static float Main
    {
        get => ShaderGlobals.GetFloat(ShaderGlobals.WindMain);
        set => ShaderGlobals.SetFloat(ShaderGlobals.WindMain, float.IsFinite(value) ? value : 0f);
    }
}
