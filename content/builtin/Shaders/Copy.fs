#version 330
// A plain copy of the source texture.
in vec2 uv;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = texture(texture0, uv); }
