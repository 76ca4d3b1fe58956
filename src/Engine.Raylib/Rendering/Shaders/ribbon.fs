in vec2 vUv;
in vec4 vColor;
in vec3 vWorld;
out vec4 outColor;

uniform int uAdditive;

void main()
{
    // Soft edges across the strip, so a ribbon reads as a streak of light rather than a band.
    float edge = 1.0 - abs(vUv.y * 2.0 - 1.0);
    float alpha = vColor.a * smoothstep(0.0, 0.6, edge);
    if (alpha < 0.004) discard;
    float d = length(uCameraPos - vWorld) * uFogDensity;
    float fog = 1.0 - exp(-d * d);
    vec3 color = vColor.rgb;
    if (uAdditive != 0) alpha *= 1.0 - fog;
    else color = mix(color, uFogColor, fog);
    outColor = vec4(color, alpha);
}
