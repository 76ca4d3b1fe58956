/*
 * Uniform values stay in a program until overwritten, so frame-wide ones are sent once per shader
 * kind each frame and material ones before each batch. Every method here expects the program to be
 * in use already. Names a program does not declare are skipped by ShaderProgram, so one set of
 * calls serves different shaders.
 */
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Rendering;

namespace Engine.Raylib.Rendering;

// The uniforms of a frame (camera, light, fog, shadow map, globals) and of a material.
public sealed partial class SceneRenderer
{
    private void SetFrameUniforms(ShaderProgram program, Camera camera, in float4x4 vp, bool shadows)
    {
        program.Set("uViewProj", vp);
        program.Set("uTime", (float)Clock.Main.Time);
        SetEnvironmentUniforms(program, camera);
        var quality = QualitySettings.Current;
        // Zero taps tells the program there is no shadow map this frame; the light uniforms below
        // then keep their earlier values.
        program.Set("uShadowTaps", shadows ? quality.ShadowFilterTaps : 0);
        if (shadows)
        {
            program.Set("uLightViewProj", _shadow.ViewProjection);
            // Slot 1 is where RenderScene binds the shadow map's texture.
            program.Set("uShadowMap", 1);
            program.Set("uShadowTexel", 1f / _shadow.Size);
            program.Set("uShadowStrength", RenderEnvironment.Sun.ShadowStrength);
        }
        // Sent before the material's values, so a material entry of the same name replaces the
        // global.
        var globals = ShaderGlobals.GetValues();
        while (globals.MoveNext()) Set(program, globals.Current.Key, globals.Current.Value);
    }

    private static void SetEnvironmentUniforms(ShaderProgram program, Camera camera)
    {
        var sun = RenderEnvironment.Sun;
        program.Set("uCameraPos", camera.Position);
        program.Set("uSunDir", sun.Direction);
        program.Set("uSunColor", sun.Color.xyz * sun.Intensity);
        program.Set("uAmbientSky", RenderEnvironment.AmbientSkyColor.xyz);
        program.Set("uAmbientGround", RenderEnvironment.AmbientGroundColor.xyz);
        program.Set("uFogColor", RenderEnvironment.FogColor.xyz);
        // Fog is switched off by a density of 0, which also overwrites the value of an earlier
        // frame.
        program.Set("uFogDensity", RenderEnvironment.Fog ? RenderEnvironment.FogDensity : 0f);
    }

    private static void SetMaterialUniforms(ShaderProgram program, Material material)
    {
        var values = material.GetValues();
        while (values.MoveNext()) Set(program, values.Current.Key, values.Current.Value);
    }

    /// <summary>
    /// A value not marked as a vector is sent as a single float from its x component.
    /// </summary>
    private static void Set(ShaderProgram program, string name, ShaderValue value)
    {
        if (value.IsVector) program.Set(name, value.Value);
        else program.Set(name, value.Value.x);
    }
}
