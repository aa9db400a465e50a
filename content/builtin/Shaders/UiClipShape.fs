#version 330
// An interface picture cut to a shape around its middle: a circle, a diamond or a square of the given radius
// (in picture widths); no shape keyword draws it whole.
in vec2 uv;
in vec4 tint;

uniform sampler2D texture0;
uniform float _Radius;
uniform int _CLIPSHAPE_CIRCLE;
uniform int _CLIPSHAPE_DIAMOND;
uniform int _CLIPSHAPE_RECTANGLE;

out vec4 finalColor;

void main()
{
    vec2 d = abs(uv - vec2(0.5));
    float r = _Radius;
    if (_CLIPSHAPE_CIRCLE == 1 && dot(d, d) > r * r) discard;
    if (_CLIPSHAPE_DIAMOND == 1 && d.x + d.y > r) discard;
    if (_CLIPSHAPE_RECTANGLE == 1 && max(d.x, d.y) > r) discard;
    finalColor = texture(texture0, uv) * tint;
}
