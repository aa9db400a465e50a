#version 330
// A bloom level down: "bloomDown0" at half its size, four bilinear taps over a 4 x 4 block.
in vec2 uv;
uniform sampler2D bloomDown0;
out vec4 finalColor;
void main()
{
    vec2 t = 1.0 / vec2(textureSize(bloomDown0, 0));
    vec3 c = texture(bloomDown0, uv + t * vec2(-1.0, -1.0)).rgb + texture(bloomDown0, uv + t * vec2(1.0, -1.0)).rgb
        + texture(bloomDown0, uv + t * vec2(-1.0, 1.0)).rgb + texture(bloomDown0, uv + t * vec2(1.0, 1.0)).rgb;
    finalColor = vec4(c * 0.25, 1.0);
}
