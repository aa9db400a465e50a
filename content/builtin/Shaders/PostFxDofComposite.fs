#version 330
// Depth of field: the sharp picture ("sceneRT") towards the blurred one ("bloomTex") by how far each point's
// depth (0 at the near plane, 1 at the far plane) lies from the focus _focalDistance, in front or behind.
in vec2 uv;
uniform sampler2D sceneRT;
uniform sampler2D bloomTex;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _CameraDepthRange;
uniform float _focalDistance;
uniform float _nearBlurScale;
uniform float _farBlurScale;
uniform float bloomRangeScale;
out vec4 finalColor;
float depth01(float z)
{
    float n = _CameraDepthRange.x, f = _CameraDepthRange.y;
    if (f <= n) return _focalDistance;
    float ndc = z * 2.0 - 1.0;
    float eye = 2.0 * n * f / (f + n - ndc * (f - n));
    return clamp((eye - n) / (f - n), 0.0, 1.0);
}
void main()
{
    float d = depth01(texture(_CameraDepthTexture, uv).r);
    float blur = d < _focalDistance ? (_focalDistance - d) * _nearBlurScale : (d - _focalDistance) * _farBlurScale;
    blur = clamp(blur * bloomRangeScale, 0.0, 1.0);
    finalColor = vec4(mix(texture(sceneRT, uv).rgb, texture(bloomTex, uv).rgb, blur), 1.0);
}
