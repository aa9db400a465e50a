#version 330
// The screen shatter: the glass normal map ("shatterTex"), laid over _ScaledTextureSize pixels around the centre
// _ShatterPos (0 to 1 over the screen), shifts where the picture ("sceneRT") is read by its tilt times
// _ShatterOffsetScale; the steep cracks catch a little light.
in vec2 uv;
uniform sampler2D sceneRT;
uniform sampler2D shatterTex;
uniform float _ShatterOffsetScale;
uniform vec4 _ShatterPos;
uniform vec4 _ScaledTextureSize;
out vec4 finalColor;
void main()
{
    vec2 screen = vec2(textureSize(sceneRT, 0));
    vec2 suv = (uv - _ShatterPos.xy) * screen / max(_ScaledTextureSize.xy, vec2(1.0)) + 0.5;
    vec3 n = texture(shatterTex, suv).rgb * 2.0 - 1.0;
    vec3 c = texture(sceneRT, uv + n.xy * _ShatterOffsetScale).rgb;
    c += smoothstep(0.6, 0.85, length(n.xy)) * 0.18;
    finalColor = vec4(c, 1.0);
}
