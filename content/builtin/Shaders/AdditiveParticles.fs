#version 330
// Particles that add light: the vertex colour fades them out with their life.
in vec2 uv;
in vec4 tint;

uniform sampler2D texture0;
uniform vec4 _TintColor;

out vec4 finalColor;

void main()
{
    vec2 d = uv - vec2(0.5);
    float round = clamp(1.0 - dot(d, d) * 4.0, 0.0, 1.0);
    vec4 c = 2.0 * _TintColor * tint * texture(texture0, uv);
    finalColor = vec4(c.rgb * c.a * round, 1.0);
}
