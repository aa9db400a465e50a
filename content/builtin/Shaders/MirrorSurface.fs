#version 330
// A mirror surface: its own colour, and while ENABLE_REF is on the reflection render "_Ref" looked up at this
// fragment's point of the surface drawn into (the reflection was rendered with the same view, mirrored),
// mixed in by "_RefStrength". uViewport is that surface's pixel rectangle (x, y, width, height).
in vec3 worldNormal;
in vec3 worldPos;
in vec2 uv;
in vec4 tint;

uniform sampler2D texture0;   // _MainTex
uniform sampler2D texture2;   // _Ref
uniform vec4 colDiffuse;
uniform vec4 _Color;
uniform float _RefStrength;
uniform vec4 uViewport;
uniform int ENABLE_REF;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, uv) * colDiffuse * _Color * tint;
    if (ENABLE_REF == 1)
    {
        vec2 screen = (gl_FragCoord.xy - uViewport.xy) / max(uViewport.zw, vec2(1.0));
        vec3 reflected = texture(texture2, screen).rgb;
        base.rgb = mix(base.rgb, reflected, clamp(_RefStrength, 0.0, 1.0));
    }
    finalColor = base;
}
