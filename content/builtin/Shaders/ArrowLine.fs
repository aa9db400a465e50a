#version 330
// The target-lock arrow: texture and colour at the opacity _Alpha.
in vec2 uv;
in vec4 tint;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Alpha;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, uv) * _Color * tint;
    finalColor = vec4(c.rgb, c.a * _Alpha);
}
