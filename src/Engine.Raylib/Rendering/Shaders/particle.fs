in vec2 vUv;
in vec4 vColor;
in vec3 vWorld;
out vec4 outColor;

uniform sampler2D uSprites;
uniform int uAdditive;

void main()
{
    vec4 sprite = texture(uSprites, vUv);
    float alpha = vColor.a * sprite.a;
    if (alpha < 0.004) discard;
    vec3 color = vColor.rgb * sprite.rgb;
    // Far effects sink into the fog like everything else: added light fades, covering particles take its colour.
    float d = length(uCameraPos - vWorld) * uFogDensity;
    float fog = 1.0 - exp(-d * d);
    if (uAdditive != 0) alpha *= 1.0 - fog;
    else color = mix(color, uFogColor, fog);
    outColor = vec4(color, alpha);
}
