#version 330
// A bloom level up: the smallest level spread over the next one, both weighted.
in vec2 uv;
uniform sampler2D bloomDown2;
uniform sampler2D bloomDown1;
uniform vec4 bloomHint0;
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
    finalColor = vec4(taps(bloomDown2) * bloomHint0.rgb + taps(bloomDown1) * bloomHint1.rgb, 1.0);
}
