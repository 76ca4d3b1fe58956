in vec2 vUv;
out vec4 outColor;

uniform sampler2D uSource;
uniform vec2 uStep; // one texel along the blur's direction, times the spread

void main()
{
    // Nine taps of a gaussian (σ ≈ 2 texels), folded into five by linear filtering.
    vec3 sum = texture(uSource, vUv).rgb * 0.2270270;
    sum += texture(uSource, vUv + uStep * 1.3846154).rgb * 0.3162162;
    sum += texture(uSource, vUv - uStep * 1.3846154).rgb * 0.3162162;
    sum += texture(uSource, vUv + uStep * 3.2307692).rgb * 0.0702703;
    sum += texture(uSource, vUv - uStep * 3.2307692).rgb * 0.0702703;
    outColor = vec4(sum, 1.0);
}
