#version 330
// Bloom's first level from the replacement target: only where "replaceRT" marks an object (red) does the
// bright part of the picture bloom.
in vec2 uv;
uniform sampler2D sceneRT;
uniform sampler2D replaceRT;
uniform vec4 _BloomParams;
out vec4 finalColor;
void main()
{
    vec2 t = 1.0 / vec2(textureSize(sceneRT, 0));
    vec3 c = (texture(sceneRT, uv + t * vec2(-1.0, -1.0)).rgb + texture(sceneRT, uv + t * vec2(1.0, -1.0)).rgb
        + texture(sceneRT, uv + t * vec2(-1.0, 1.0)).rgb + texture(sceneRT, uv + t * vec2(1.0, 1.0)).rgb) * 0.25;
    float bright = max(c.r, max(c.g, c.b));
    float keep = max(bright - _BloomParams.x, 0.0) / max(bright, 1e-4);
    finalColor = vec4(c * keep * _BloomParams.y * 0.4 * texture(replaceRT, uv).r, 1.0);
}
