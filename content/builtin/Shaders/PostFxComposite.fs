#version 330
// The plain composite: the picture ("sceneRT") with the fade and the overlay mask.
in vec2 uv;
uniform sampler2D sceneRT;
uniform sampler2D Zhezhao;
uniform float IsFading;
uniform float IsZheZhao;
out vec4 finalColor;
void main()
{
    vec3 c = texture(sceneRT, uv).rgb;
    if (IsFading > 0.5) c = vec3(dot(c, vec3(0.299, 0.587, 0.114))) * 0.45;
    if (IsZheZhao > 0.5) { vec4 m = texture(Zhezhao, uv); c = mix(c, m.rgb, m.a); }
    finalColor = vec4(c, 1.0);
}
