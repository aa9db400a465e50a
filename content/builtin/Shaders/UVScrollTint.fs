#version 330
// A scrolled texture under a tint; grey 0.5 keeps the texture's own colour.
in vec2 uv;
in vec4 tint;

uniform sampler2D texture0;
uniform vec4 _TintColor;

out vec4 finalColor;

void main()
{
    vec4 c = 2.0 * _TintColor * texture(texture0, uv);
    finalColor = vec4(c.rgb, clamp(c.a, 0.0, 1.0));
}
