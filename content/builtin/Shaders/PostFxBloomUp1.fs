#version 330
// A bloom level up: the level below spread over the second level, both weighted.
in vec2 uv;
uniform sampler2D bloomUp0;
uniform sampler2D bloomDown0;
uniform vec4 bloomHint2;
uniform vec4 bloomHint1;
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
    finalColor = vec4(taps(bloomUp0) * bloomHint2.rgb + taps(bloomDown0) * bloomHint1.rgb, 1.0);
}
