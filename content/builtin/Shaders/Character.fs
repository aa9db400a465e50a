#version 330
// Lit character. "_LigDir" (toward the light) replaces the scene light while "_AutoLigDir" is 1; the face
// light adds "_VirtualLightDir"; "ENABLE_CUTOFF" dissolves by the mask with a coloured edge; "ENABLE_FADE"
// fades by "_Alpha".
in vec3 worldNormal;
in vec3 worldPos;
in vec2 uv;
in vec4 tint;

uniform sampler2D texture0;   // _MainTex
uniform sampler2D texture1;   // _MaskTex
uniform vec4 colDiffuse;
uniform vec4 _Color;
uniform vec3 uLightDir;       // direction the scene light travels
uniform vec4 uLightColor;
uniform vec4 _LigDir;
uniform int _AutoLigDir;
uniform vec4 _VirtualLightDir;
uniform mat4 _HeadWorldToLocalMatrix;
uniform float _CutOff;
uniform vec4 _EdgeColor;
uniform float _EdgeLength;
uniform float _Alpha;
uniform int ENABLE_FADE;
uniform int ENABLE_CUTOFF;
uniform int ADD_FACE_LIGHT;
uniform int ENABLE_FIX_HEAD_BONE;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, uv) * colDiffuse * _Color * tint;
    vec3 n = normalize(worldNormal);
    vec3 toLight = _AutoLigDir == 1 ? normalize(_LigDir.xyz) : normalize(-uLightDir);
    float wrap = clamp(dot(n, toLight) * 0.5 + 0.5, 0.0, 1.0);
    vec3 lit = base.rgb * (0.3 + 0.8 * wrap * uLightColor.rgb);
    if (ADD_FACE_LIGHT == 1)
    {
        vec3 face = normalize(_VirtualLightDir.xyz);
        vec3 fn = n;
        if (ENABLE_FIX_HEAD_BONE == 1) { fn = normalize(mat3(_HeadWorldToLocalMatrix) * n); face = normalize(mat3(_HeadWorldToLocalMatrix) * face); }
        lit += base.rgb * 0.35 * max(dot(fn, face), 0.0);
    }
    float alpha = base.a;
    if (ENABLE_FADE == 1) alpha *= _Alpha;
    if (ENABLE_CUTOFF == 1)
    {
        float m = texture(texture1, uv).r;
        if (m < _CutOff) discard;
        if (m < _CutOff + _EdgeLength) lit = _EdgeColor.rgb;
    }
    finalColor = vec4(lit, alpha);
}
