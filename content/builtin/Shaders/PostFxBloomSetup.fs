#version 330
// Bloom's first level: the picture at a quarter of its size, only what is brighter than the threshold
// (_BloomParams.x) kept, scaled by _BloomParams.y; stored at 40% so that the levels added later stay below 1.
in vec2 uv;
uniform sampler2D sceneRT;
uniform vec4 _BloomParams;
out vec4 finalColor;
void main()
{
    vec2 t = 1.0 / vec2(textureSize(sceneRT, 0));
    vec3 c = (texture(sceneRT, uv + t * vec2(-1.0, -1.0)).rgb + texture(sceneRT, uv + t * vec2(1.0, -1.0)).rgb
        + texture(sceneRT, uv + t * vec2(-1.0, 1.0)).rgb + texture(sceneRT, uv + t * vec2(1.0, 1.0)).rgb) * 0.25;
    float bright = max(c.r, max(c.g, c.b));
    float keep = max(bright - _BloomParams.x, 0.0) / max(bright, 1e-4);
    finalColor = vec4(c * keep * _BloomParams.y * 0.4, 1.0);
}
