in vec3 vWorld;
in vec3 vNormal;
in vec3 vAlbedo;
out vec4 outColor;

uniform vec4 _Color;
uniform float _WINDZONE_Main;

vec2 gradient(vec2 cell)
{
    // A unit vector per grid corner from an integer hash (exact for the map's whole coordinates).
    uvec2 q = uvec2(ivec2(cell) + 32768);
    uint h = q.x * 1597334677u ^ q.y * 3812015801u;
    h = (h ^ (h >> 16)) * 2246822519u;
    float angle = float(h >> 8) * (6.2831853 / 16777216.0);
    return vec2(cos(angle), sin(angle));
}

// Gradient noise from −1 to 1: smooth, with no grid showing through as value noise has.
float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * f * (f * (f * 6.0 - 15.0) + 10.0);
    float a = dot(gradient(i), f), b = dot(gradient(i + vec2(1, 0)), f - vec2(1, 0));
    float c = dot(gradient(i + vec2(0, 1)), f - vec2(0, 1)), d = dot(gradient(i + vec2(1, 1)), f - vec2(1, 1));
    return mix(mix(a, b, u.x), mix(c, d, u.x), u.y) * 1.4;
}

// Four octaves, each turned against the last, from 0 to 1.
float fbm(vec2 p)
{
    float sum = 0.0, amp = 0.5;
    for (int i = 0; i < 4; i++)
    {
        sum += noise(p) * amp;
        p = mat2(1.6, 1.2, -1.2, 1.6) * p + 11.3;
        amp *= 0.5;
    }
    return sum * 0.5 + 0.5;
}

void main()
{
    vec2 w = vWorld.xz;
    float distance = length(uCameraPos - vWorld);
    // Fine detail fades with distance, where it would only shimmer.
    float near = 1.0 - smoothstep(25.0, 90.0, distance);

    vec3 lush = vec3(0.23, 0.36, 0.13), fresh = vec3(0.36, 0.47, 0.18), dry = vec3(0.53, 0.50, 0.29), soil = vec3(0.38, 0.30, 0.20);
    vec3 color = mix(lush, fresh, smoothstep(0.3, 0.7, fbm(w * 0.035)));
    color = mix(color, dry, smoothstep(0.55, 0.78, fbm(w * 0.09 + 17.0)) * 0.55);
    float bare = smoothstep(0.6, 0.74, fbm(w * 0.06 - 31.0));
    color = mix(color, soil * (1.0 + 0.15 * noise(w * 3.1)), bare * 0.85);
    // Clumps and blades; the wind runs waves of light over the grass.
    color *= 1.0 + 0.13 * noise(w * 1.3) * near;
    color *= 1.0 + 0.08 * noise(w * 6.0 + 3.0) * near * (1.0 - bare);
    float wave = sin(dot(w, vec2(0.23, 0.17)) - uTime * 1.7) * 0.5 + 0.5;
    color *= 1.0 + 0.06 * _WINDZONE_Main * wave * (1.0 - bare);

    vec3 albedo = color * vAlbedo * _Color.rgb;
    outColor = vec4(fogged(lit(albedo, normalize(vNormal), vWorld), vWorld), 1.0);
}
