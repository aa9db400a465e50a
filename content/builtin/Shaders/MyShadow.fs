#version 330
// Darkens the ground where the target holds a caster, fading out beyond _FadeOutDistance from the view's centre.
in vec4 shadowClip;
in vec3 shadowView;
uniform sampler2D texture0;   // _MainTex: the shadow target
uniform float _FadeOutDistance;
uniform float _FadeOutScale;
uniform float _ShadowStrength;
out vec4 finalColor;
void main()
{
    vec2 suv = shadowClip.xy / shadowClip.w * 0.5 + 0.5;
    if (suv.x < 0.0 || suv.x > 1.0 || suv.y < 0.0 || suv.y > 1.0) discard;
    float caster = texture(texture0, suv).r;
    float fade = 1.0 - clamp((length(shadowView.xy) - _FadeOutDistance) * _FadeOutScale, 0.0, 1.0);
    float a = caster * _ShadowStrength * fade;
    if (a <= 0.0) discard;
    finalColor = vec4(0.0, 0.0, 0.0, a);
}
