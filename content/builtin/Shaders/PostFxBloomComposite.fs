#version 330
// The bloom composite: the picture plus its glow ("bloomMerge", saturating with the exposure _HDRParams.z), the
// saturation, then the fade and the overlay mask.
in vec2 uv;
uniform sampler2D sceneRT;
uniform sampler2D bloomMerge;
uniform sampler2D Zhezhao;
uniform vec4 _HDRParams;
uniform float _BloomIntensity;
uniform float _Saturation;
uniform float bloomRangeScale;
uniform float IsFading;
uniform float IsZheZhao;
out vec4 finalColor;
void main()
{
    vec3 c = texture(sceneRT, uv).rgb;
    vec3 glow = texture(bloomMerge, uv).rgb * 2.5;
    c += (1.0 - exp(-glow * _HDRParams.z * 2.0)) * _BloomIntensity * bloomRangeScale * 0.5;
    float luma = dot(c, vec3(0.299, 0.587, 0.114));
    c = mix(vec3(luma), c, _Saturation);
    if (IsFading > 0.5) c = vec3(dot(c, vec3(0.299, 0.587, 0.114))) * 0.45;
    if (IsZheZhao > 0.5) { vec4 m = texture(Zhezhao, uv); c = mix(c, m.rgb, m.a); }
    finalColor = vec4(c, 1.0);
}
