#version 330
// After-image: a rim that glows where the surface turns away from the eye, see-through in the middle.
in vec3 worldNormal;
in vec3 worldPos;
in vec2 uv;
in vec4 tint;

uniform sampler2D texture0;
uniform vec4 _RimColor;
uniform float _Intension;
uniform float _Alpha;
uniform int ENABLE_TEXTURE;
uniform vec3 uEye;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(worldNormal);
    vec3 v = normalize(uEye - worldPos);
    float rim = pow(1.0 - clamp(abs(dot(n, v)), 0.0, 1.0), 2.0) * _Intension;
    vec3 base = ENABLE_TEXTURE != 0 ? texture(texture0, uv).rgb : vec3(0.0);
    vec3 rgb = base * _Alpha + _RimColor.rgb * rim;
    float a = clamp((_Alpha + rim) * _RimColor.a, 0.0, 1.0);
    finalColor = vec4(rgb, a);
}
