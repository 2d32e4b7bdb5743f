#version 330
// A dome round the camera, just inside its far distance, drawn after the solid world so it fills only what is left.

in vec3 vertexPosition;     // the unit sphere

uniform mat4 mvp;           // view and projection only
uniform vec3 cameraPosition;
uniform float radius;

out vec3 direction;

void main()
{
    direction = vertexPosition;
    gl_Position = mvp * vec4(cameraPosition + vertexPosition * radius, 1.0);
}
