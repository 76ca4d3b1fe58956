in vec2 vUv;
out vec4 outColor;

uniform sampler2D uScene;
uniform sampler2D uBloom;
uniform float uBloomIntensity;
uniform float uExposure;      // stops
uniform float uContrast;      // −100 to 100
uniform float uSaturation;    // −100 to 100
uniform vec4 uColorFilter;
uniform float uVignette;
uniform float uVignetteSmoothness;
uniform vec4 uVignetteColor;
uniform float uAspect;

void main()
{
    vec3 c = texture(uScene, vUv).rgb;
    c += texture(uBloom, vUv).rgb * uBloomIntensity;
    c *= exp2(uExposure);
    c = (c - 0.5) * (1.0 + uContrast / 100.0) + 0.5;
    float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(luma), c, 1.0 + uSaturation / 100.0);
    c *= uColorFilter.rgb;
    // Round corners whatever the window's shape: distance from the centre in height units.
    vec2 d = (vUv - 0.5) * vec2(uAspect, 1.0);
    float edge = smoothstep(0.8 - uVignetteSmoothness * 0.6, 1.1, length(d) * 1.6);
    c = mix(c, uVignetteColor.rgb, clamp(edge * uVignette, 0.0, 1.0));
    outColor = vec4(max(c, 0.0), 1.0);
}
