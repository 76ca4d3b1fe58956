// The sun, the ambient light, the sun's shadow map and the fog, for every lit shader.
uniform float uTime;
uniform vec3 uCameraPos;
uniform vec3 uSunDir;        // the way the light travels, unit length
uniform vec3 uSunColor;      // colour times intensity
uniform vec3 uAmbientSky;
uniform vec3 uAmbientGround;
uniform vec3 uFogColor;
uniform float uFogDensity;   // 0 without fog
uniform mat4 uLightViewProj;
uniform sampler2D uShadowMap;
uniform int uShadowTaps;     // 0 without shadows, else 1, 4 or 9 samples
uniform float uShadowTexel;  // one texel of the shadow map in uv
uniform float uShadowStrength;

float shadowAt(vec3 world, float ndl)
{
    if (uShadowTaps == 0) return 0.0;
    vec4 clip = uLightViewProj * vec4(world, 1.0);
    vec3 ndc = clip.xyz / clip.w;
    vec3 uvz = ndc * 0.5 + 0.5;
    if (uvz.x <= 0.0 || uvz.x >= 1.0 || uvz.y <= 0.0 || uvz.y >= 1.0 || uvz.z >= 1.0) return 0.0;
    // Surfaces turned from the light need more bias to keep their own shadow off themselves.
    float bias = mix(0.0025, 0.0006, clamp(ndl, 0.0, 1.0));
    float shade = 0.0;
    int side = uShadowTaps >= 9 ? 1 : 0;
    float count = 0.0;
    if (uShadowTaps == 4)
    {
        for (int i = 0; i < 4; i++)
        {
            vec2 o = (vec2(i & 1, i >> 1) - 0.5) * uShadowTexel;
            shade += uvz.z - bias > texture(uShadowMap, uvz.xy + o).r ? 1.0 : 0.0;
        }
        return shade * 0.25;
    }
    for (int x = -side; x <= side; x++)
        for (int y = -side; y <= side; y++)
        {
            shade += uvz.z - bias > texture(uShadowMap, uvz.xy + vec2(x, y) * uShadowTexel).r ? 1.0 : 0.0;
            count += 1.0;
        }
    return shade / count;
}

vec3 lit(vec3 albedo, vec3 n, vec3 world)
{
    float ndl = max(dot(n, -uSunDir), 0.0);
    float shadow = ndl > 0.0 ? shadowAt(world, ndl) : 0.0;
    vec3 ambient = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5);
    return albedo * (ambient + uSunColor * ndl * (1.0 - shadow * uShadowStrength));
}

vec3 fogged(vec3 color, vec3 world)
{
    float d = length(uCameraPos - world) * uFogDensity;
    return mix(color, uFogColor, 1.0 - exp(-d * d));
}
