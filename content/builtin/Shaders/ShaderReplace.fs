#version 330
// The "Opaque" sub-program: a caster writes 1 into the shadow target's red channel.
out vec4 finalColor;
void main() { finalColor = vec4(1.0, 0.0, 0.0, 1.0); }
