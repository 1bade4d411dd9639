#version 330

// Dissolve: texels whose noise falls under _Threshold are cut away, with a hot rim along the cut.
// _StartPoint and _MaxDistance are world-space figures for mesh dissolves; the 2D draw list has no
// world position per fragment, so quads dissolve by noise alone and leave them unused.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Threshold;
uniform vec4 _StartPoint;
uniform float _MaxDistance;
uniform vec4 _QuadUv; // the quad's texture rectangle: x, y, width, height

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
}

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 local = (fragTexCoord - _QuadUv.xy) / max(abs(_QuadUv.zw), vec2(1e-5));
    float n = 0.65 * noise(local * 8.0) + 0.35 * noise(local * 23.0);
    float cut = n - _Threshold;
    if (cut < 0.0) discard;
    float rim = 1.0 - smoothstep(0.0, 0.06, cut);
    finalColor = vec4(mix(texel.rgb, vec3(1.0, 0.55, 0.1), rim * step(0.001, _Threshold)), texel.a);
}
