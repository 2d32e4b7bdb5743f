#version 330
// Soft round sprites, one instance each: dust puffs that face the camera, or blob shadows lying flat on the ground.
// Each instance's data is packed in its matrix: the first column holds (width, height, opacity, turn in radians),
// the last the centre. The unit quad runs from -1 to 1 in x and y.

in vec3 vertexPosition;
in mat4 instanceTransform;

uniform mat4 mvp;
uniform int flatOnGround;    // 1: lie in the x-z plane; 0: face the camera
uniform vec3 cameraRight;
uniform vec3 cameraUp;

out vec2 corner;
out float opacity;
out vec3 fragPosition;

void main()
{
    vec4 data = instanceTransform[0];
    vec3 center = instanceTransform[3].xyz;
    float c = cos(data.w), s = sin(data.w);
    // Sized first, then turned: a long sprite (a streak of dust, a drop of rain) lies along its turn.
    vec2 p = vertexPosition.xy * data.xy;
    vec2 q = vec2(c * p.x - s * p.y, s * p.x + c * p.y);
    vec3 world = flatOnGround == 1 ? center + vec3(q.x, 0.0, q.y) : center + cameraRight * q.x + cameraUp * q.y;
    corner = vertexPosition.xy;
    opacity = data.z;
    fragPosition = world;
    gl_Position = mvp * vec4(world, 1.0);
}
