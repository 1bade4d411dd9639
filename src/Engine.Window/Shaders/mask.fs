#version 330

// Circular reveal: visible inside a circle about the quad's centre whose radius grows with _Size
// (0 hides everything, 6 shows the whole quad), with a soft edge.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Size;
uniform vec4 _QuadUv;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 local = (fragTexCoord - _QuadUv.xy) / max(abs(_QuadUv.zw), vec2(1e-5));
    float d = length(local - vec2(0.5)) * 6.0;
    float shown = 1.0 - smoothstep(_Size - 0.3, _Size, d);
    finalColor = vec4(texel.rgb, texel.a * shown);
}
