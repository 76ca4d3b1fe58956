in vec3 vWorld;
in vec3 vLocal;
in vec4 vColor;
in vec4 vScalars; // x the filled share (above 1 when over full), y the sections
out vec4 outColor;

uniform vec4 _Color;

void main()
{
    float u = clamp(vLocal.x + 0.5, 0.0, 1.0);
    float ratio = max(vScalars.x, 0.0);
    vec3 color = u <= min(ratio, 1.0) ? vColor.rgb : vec3(0.08, 0.08, 0.09);
    // Past full the bar brightens: the share above 1 shows as a lighter band from the left.
    if (ratio > 1.0 && u <= ratio - 1.0) color = mix(color, vec3(1.0), 0.45);
    float sections = max(vScalars.y, 1.0);
    float cell = fract(u * sections);
    if (sections > 1.0 && (cell < 0.04 || cell > 0.96)) color *= 0.35;
    outColor = vec4(fogged(color * _Color.rgb, vWorld), 1.0);
}
