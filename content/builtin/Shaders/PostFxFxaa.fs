#version 330
// Anti-aliasing on the picture's luminance: where the local contrast passes _ContrastThreshold (or
// _RelativeThreshold of the brightest neighbour), the pixel is blended across the edge, by the sub-pixel
// estimate (scaled by _SubpixelBlending) or by its place along the edge, whichever is larger.
in vec2 uv;
uniform sampler2D sceneRT;
uniform float _ContrastThreshold;
uniform float _RelativeThreshold;
uniform float _SubpixelBlending;
out vec4 finalColor;
float lum(vec2 p) { return dot(texture(sceneRT, p).rgb, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 t = 1.0 / vec2(textureSize(sceneRT, 0));
    vec3 centre = texture(sceneRT, uv).rgb;
    float m = dot(centre, vec3(0.299, 0.587, 0.114));
    float n = lum(uv + vec2(0.0, t.y)), s = lum(uv - vec2(0.0, t.y)), e = lum(uv + vec2(t.x, 0.0)), w = lum(uv - vec2(t.x, 0.0));
    float hi = max(max(max(n, s), max(e, w)), m), lo = min(min(min(n, s), min(e, w)), m);
    float contrast = hi - lo;
    if (contrast < max(_ContrastThreshold, _RelativeThreshold * hi)) { finalColor = vec4(centre, 1.0); return; }

    float ne = lum(uv + t), nw = lum(uv + vec2(-t.x, t.y)), se = lum(uv + vec2(t.x, -t.y)), sw = lum(uv - t);
    float around = (2.0 * (n + e + s + w) + ne + nw + se + sw) / 12.0;
    float sub = smoothstep(0.0, 1.0, clamp(abs(around - m) / contrast, 0.0, 1.0));
    float subBlend = sub * sub * _SubpixelBlending;

    float horizontal = 2.0 * abs(n + s - 2.0 * m) + abs(ne + se - 2.0 * e) + abs(nw + sw - 2.0 * w);
    float vertical = 2.0 * abs(e + w - 2.0 * m) + abs(ne + nw - 2.0 * n) + abs(se + sw - 2.0 * s);
    bool isH = horizontal >= vertical;
    float pl = isH ? n : e, nl = isH ? s : w;
    float pg = abs(pl - m), ng = abs(nl - m);
    vec2 across = isH ? vec2(0.0, t.y) : vec2(t.x, 0.0);
    float otherL = pl;
    if (pg < ng) { across = -across; otherL = nl; }
    float gradient = max(pg, ng) * 0.25;
    float edgeL = (m + otherL) * 0.5;

    // Walk along the edge both ways until its luminance leaves the edge's.
    vec2 along = isH ? vec2(t.x, 0.0) : vec2(0.0, t.y);
    vec2 start = uv + across * 0.5;
    vec2 pu = start + along, nu = start - along;
    float pd = lum(pu) - edgeL, nd = lum(nu) - edgeL;
    bool pEnd = abs(pd) >= gradient, nEnd = abs(nd) >= gradient;
    for (int i = 0; i < 8 && !(pEnd && nEnd); i++)
    {
        if (!pEnd) { pu += along; pd = lum(pu) - edgeL; pEnd = abs(pd) >= gradient; }
        if (!nEnd) { nu -= along; nd = lum(nu) - edgeL; nEnd = abs(nd) >= gradient; }
    }
    float pDist = isH ? pu.x - uv.x : pu.y - uv.y;
    float nDist = isH ? uv.x - nu.x : uv.y - nu.y;
    float shortest = min(pDist, nDist);
    bool sign = pDist <= nDist ? pd >= 0.0 : nd >= 0.0;
    float edgeBlend = sign == (m - edgeL >= 0.0) ? 0.0 : 0.5 - shortest / (pDist + nDist);
    float blend = max(subBlend, edgeBlend);
    finalColor = vec4(texture(sceneRT, uv + across * blend).rgb, 1.0);
}
