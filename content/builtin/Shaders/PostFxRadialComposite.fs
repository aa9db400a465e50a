#version 330
// The radial blur: taps of "blurRt" along the line towards the centre (blurParm.zw), spaced by blurParm.x,
// mixed over the sharp picture more the further from the centre (blurParm.y).
in vec2 uv;
uniform sampler2D sceneRT;
uniform sampler2D blurRt;
uniform vec4 blurParm;
out vec4 finalColor;
const float spread[10] = float[](-0.08, -0.05, -0.03, -0.02, -0.01, 0.01, 0.02, 0.03, 0.05, 0.08);
void main()
{
    vec2 dir = blurParm.zw - uv;
    float dist = length(dir);
    vec3 sum = texture(blurRt, uv).rgb;
    for (int i = 0; i < 10; i++) sum += texture(blurRt, uv + dir * spread[i] * blurParm.x * 4.0).rgb;
    sum /= 11.0;
    float k = clamp(dist * blurParm.y * 0.5, 0.0, 1.0);
    finalColor = vec4(mix(texture(sceneRT, uv).rgb, sum, k), 1.0);
}
