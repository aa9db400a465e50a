#version 330
// Appearance sweep: only what lies above the height _Appear is drawn, with a tinted band at the edge.
in vec3 worldNormal;
in vec3 worldPos;
in vec2 uv;
in vec4 tint;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color;
uniform vec4 _TintColor;
uniform float _Appear;

out vec4 finalColor;

void main()
{
    float above = worldPos.y - _Appear;
    if (above < 0.0) discard;
    vec4 base = texture(texture0, uv) * colDiffuse * _Color;
    float edge = 1.0 - smoothstep(0.0, 0.25, above);
    finalColor = vec4(mix(base.rgb, _TintColor.rgb, edge), base.a);
}
