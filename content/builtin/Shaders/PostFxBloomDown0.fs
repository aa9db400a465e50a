#version 330
// A bloom level down: "bloomSetup" at half its size, four bilinear taps over a 4 x 4 block.
in vec2 uv;
uniform sampler2D bloomSetup;
out vec4 finalColor;
void main()
{
    vec2 t = 1.0 / vec2(textureSize(bloomSetup, 0));
    vec3 c = texture(bloomSetup, uv + t * vec2(-1.0, -1.0)).rgb + texture(bloomSetup, uv + t * vec2(1.0, -1.0)).rgb
        + texture(bloomSetup, uv + t * vec2(-1.0, 1.0)).rgb + texture(bloomSetup, uv + t * vec2(1.0, 1.0)).rgb;
    finalColor = vec4(c * 0.25, 1.0);
}
