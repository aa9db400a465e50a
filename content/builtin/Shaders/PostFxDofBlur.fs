#version 330
// Depth of field's blurred picture: "sceneRT" at a quarter of its size, sixteen taps over an 8 x 8 block.
in vec2 uv;
uniform sampler2D sceneRT;
out vec4 finalColor;
void main()
{
    vec2 t = 1.0 / vec2(textureSize(sceneRT, 0));
    vec3 c = vec3(0.0);
    for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            c += texture(sceneRT, uv + t * (vec2(float(x), float(y)) * 2.0 - 3.0)).rgb;
    finalColor = vec4(c / 16.0, 1.0);
}
