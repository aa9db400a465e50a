#version 330
// Lit character. "_LigDir" (toward the light) replaces the scene light while "_AutoLigDir" is 1; the face
// light adds "_VirtualLightDir"; "ENABLE_CUTOFF" dissolves by the mask with a coloured edge; "ENABLE_FADE"
// fades by "_Alpha". The scene's fog (global values, all zero without a fog object): the depth fog
// "_DepthFogColor" grows from "_FogStart" to "_FogEnd" by "_FogExp" plus "_FogMult" per unit of distance; the top
// and middle fogs tint what lies above "_TopFogHeight" and below "_MiddleFogHeight" over their ranges, by distance.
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
uniform vec3 uEye;
uniform float _FogStart;
uniform float _FogEnd;
uniform float _FogMult;
uniform float _FogExp;
uniform vec4 _DepthFogColor;
uniform vec4 _TopFogColor;
uniform float _TopFogHeight;
uniform float _TopFogRange;
uniform float _TopFogMult;
uniform vec4 _MiddleFogColor;
uniform float _MiddleFogHeight;
uniform float _MiddleFogRange;
uniform float _MiddleFogMult;

out vec4 finalColor;

vec3 Fog(vec3 lit)
{
    float dist = length(worldPos - uEye);
    float far = clamp((dist - _FogStart) / max(_FogEnd - _FogStart, 0.0001), 0.0, 1.0);
    float top = clamp((worldPos.y - _TopFogHeight) / max(_TopFogRange, 0.0001), 0.0, 1.0) * _TopFogMult * far;
    float middle = clamp((_MiddleFogHeight - worldPos.y) / max(_MiddleFogRange, 0.0001), 0.0, 1.0) * _MiddleFogMult * far;
    float depth = clamp(1.0 - exp(-(_FogExp * far * far + _FogMult * dist)), 0.0, 1.0);
    lit = mix(lit, _MiddleFogColor.rgb, clamp(middle, 0.0, 1.0));
    lit = mix(lit, _TopFogColor.rgb, clamp(top, 0.0, 1.0));
    return mix(lit, _DepthFogColor.rgb, depth);
}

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
    finalColor = vec4(Fog(lit), alpha);
}
