in vec2 vNdc;
out vec4 outColor;

uniform mat4 uInverseViewProj;
uniform vec4 _SkyTint;
uniform vec4 _GroundColor;
uniform vec3 uSunDir;
uniform vec3 uSunColor;
uniform vec3 uFogColor;
uniform float uFogDensity;

void main()
{
    vec4 a = uInverseViewProj * vec4(vNdc, -1.0, 1.0);
    vec4 b = uInverseViewProj * vec4(vNdc, 1.0, 1.0);
    vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
    float up = dir.y;
    vec3 color = up >= 0.0
        ? mix(_GroundColor.rgb, _SkyTint.rgb, pow(up, 0.45))
        : mix(_GroundColor.rgb, _GroundColor.rgb * 0.55, pow(-up, 0.6));
    float sun = max(dot(dir, -uSunDir), 0.0);
    color += uSunColor * (pow(sun, 900.0) * 3.0 + pow(sun, 12.0) * 0.12);
    // The horizon melts into the fog, so far ground and sky meet without a seam.
    if (uFogDensity > 0.0) color = mix(color, uFogColor, exp(-abs(up) * 9.0) * 0.85);
    outColor = vec4(color, 1.0);
}
