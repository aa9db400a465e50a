#version 330
// The character outline: the surface pushed out along its normals by _OutlineWidth and a little back in depth,
// so that the figure itself hides the shell everywhere but around its silhouette.
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform float _OutlineWidth;
void main()
{
    vec4 clip = mvp * vec4(vertexPosition + normalize(vertexNormal) * _OutlineWidth, 1.0);
    clip.z += 0.004 * clip.w;
    gl_Position = clip;
}
