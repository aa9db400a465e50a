#version 330
// The ground seen through the shadow camera: its published world-to-camera and projection matrices place each
// ground point in the shadow target. uModel takes raylib's mirrored positions back to the engine's world.
in vec3 vertexPosition;
uniform mat4 mvp;
uniform mat4 uModel;
uniform mat4 _WorldToCameraMatrix;
uniform mat4 _ProjectionMatrix;
out vec4 shadowClip;
out vec3 shadowView;
void main()
{
    vec4 world = uModel * vec4(vertexPosition, 1.0);
    vec4 view = _WorldToCameraMatrix * world;
    shadowView = view.xyz;
    shadowClip = _ProjectionMatrix * view;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
