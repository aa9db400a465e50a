#version 330
in vec3 worldNormal;
in vec3 worldPos;
in vec2 uv;
in vec4 tint;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, uv) * colDiffuse * _Color * tint;
}
