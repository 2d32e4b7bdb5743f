#version 330
// The game's one lit surface: instanced, so every object of a mesh and material is one draw call.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in mat4 instanceTransform;

uniform mat4 mvp;
// Texture offset in xy and scale in zw, as the material's "_MainTex" says.
uniform vec4 uvTransform;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    // Normals go through the inverse transpose, which for rotation times scale is the rotation over the scale:
    // dividing by the squared column lengths first keeps stretched boxes lit correctly.
    mat3 m = mat3(instanceTransform);
    vec3 scale2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-12));
    fragNormal = m * (vertexNormal / scale2);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
    gl_Position = mvp * world;
}
