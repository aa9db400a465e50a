#version 330
// The character outline's colour.
uniform vec4 _OutlineColor;
out vec4 finalColor;
void main() { finalColor = vec4(_OutlineColor.rgb, 1.0); }
