#version 330
// The funnel, shaped here from a unit mesh whose vertices are (cos a, 0, sin a) with v = t from the ground (0)
// to the cloud (1).

in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 mvp;
uniform mat4 matModel;
uniform vec3 profile;       // ground radius, top radius, height
uniform float time;

out vec2 fragTexCoord;
out vec3 fragPosition;
out vec3 fragNormal;

const float Flare = 2.4;    // how late the column widens: high values keep it a narrow rope for longer

void main()
{
    float t = vertexTexCoord.y;
    float r = mix(profile.x, profile.y, pow(t, Flare));
    // The column's axis wanders slowly, most at mid-height, as a real one sways.
    float sway = sin(t * 3.14159) * profile.x * 0.8;
    vec2 bend = vec2(sin(t * 3.1 + time * 0.6), cos(t * 2.3 + time * 0.45)) * sway;
    vec3 p = vec3(vertexPosition.x * r + bend.x, t * profile.z, vertexPosition.z * r + bend.y);
    float slope = (profile.y - profile.x) * Flare * pow(max(t, 0.001), Flare - 1.0) / profile.z;
    vec3 n = normalize(vec3(vertexPosition.x, -slope, vertexPosition.z));
    vec4 world = matModel * vec4(p, 1.0);
    fragPosition = world.xyz;
    fragNormal = normalize(mat3(matModel) * n);
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(p, 1.0);
}
