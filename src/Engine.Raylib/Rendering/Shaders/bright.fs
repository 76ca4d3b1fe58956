in vec2 vUv;
out vec4 outColor;

uniform sampler2D uSource;
uniform float uThreshold;

void main()
{
    vec3 c = texture(uSource, vUv).rgb;
    // A soft knee: colours a little under the threshold glow a little, so the edge of the glow does not band.
    float brightness = max(c.r, max(c.g, c.b));
    float knee = clamp((brightness - uThreshold + 0.2) / 0.4, 0.0, 1.0);
    float weight = max(brightness - uThreshold, 0.0) + knee * knee * 0.1;
    outColor = vec4(c * weight / max(brightness, 1e-4), 1.0);
}
