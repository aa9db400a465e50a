#version 330
// The radial blur's input: the half-size copy ("downRT", the pass's source) softened by four taps.
in vec2 uv;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    vec2 t = 0.5 / vec2(textureSize(texture0, 0));
    vec3 c = texture(texture0, uv + vec2(-t.x, -t.y)).rgb + texture(texture0, uv + vec2(t.x, -t.y)).rgb
        + texture(texture0, uv + vec2(-t.x, t.y)).rgb + texture(texture0, uv + vec2(t.x, t.y)).rgb;
    finalColor = vec4(c * 0.25, 1.0);
}
