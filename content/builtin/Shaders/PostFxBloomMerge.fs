#version 330
// The bloom merged: every level spread over the first one.
in vec2 uv;
uniform sampler2D bloomUp1;
uniform sampler2D bloomSetup;
uniform vec4 bloomHint2;
uniform vec4 bloomHint3;
out vec4 finalColor;
// Eight taps around the point, one texel of the texture away (the hints carry the 1/8 and the level's weight).
vec3 taps(sampler2D s)
{
    vec2 t = 1.0 / vec2(textureSize(s, 0));
    return texture(s, uv + vec2(-t.x, -t.y)).rgb + texture(s, uv + vec2(t.x, -t.y)).rgb
        + texture(s, uv + vec2(-t.x, t.y)).rgb + texture(s, uv + vec2(t.x, t.y)).rgb
        + texture(s, uv + vec2(-t.x, 0.0)).rgb + texture(s, uv + vec2(t.x, 0.0)).rgb
        + texture(s, uv + vec2(0.0, -t.y)).rgb + texture(s, uv + vec2(0.0, t.y)).rgb;
}
void main()
{
    finalColor = vec4(taps(bloomUp1) * bloomHint2.rgb + taps(bloomSetup) * bloomHint3.rgb, 1.0);
}
