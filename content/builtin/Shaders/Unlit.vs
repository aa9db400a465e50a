#version 330
// Positions arrive mirrored into raylib's right-handed space; uModel takes them back to the
// engine's left-handed world, where every light direction is given.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 uModel;
uniform vec4 _MainTex_ST;

out vec3 worldNormal;
out vec3 worldPos;
out vec2 uv;
out vec4 tint;

void main()
{
    vec4 world = uModel * vec4(vertexPosition, 1.0);
    worldPos = world.xyz;
    worldNormal = mat3(uModel) * vertexNormal;
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    tint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
