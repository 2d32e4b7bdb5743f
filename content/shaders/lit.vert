#version 330
// The game's one lit surface: instanced, so every object of a mesh and texture is one draw call. What differs
// between the objects of a call rides in the free bottom row of each instance's matrix (SceneDrawing.Instance):
// the tint as 256-step red, green and blue in one whole number, the texture's scale, and its offset as two
// 2048-step fractions in one whole number (the texture repeats, so only the fraction of an offset matters).

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in mat4 instanceTransform;

uniform mat4 mvp;
uniform vec3 sunDirection;       // unit vector toward the sun
uniform vec3 sunColor;           // colour times intensity
uniform vec3 ambientColor;
uniform vec3 cameraPosition;
uniform vec3 cameraForward;

// Lit per vertex: the shapes are boxes and coarse round things, and software rendering pays for every
// instruction of the pixel shader on every pixel.
out vec2 fragTexCoord;
out vec3 fragLight;
out float fragDepth;

void main()
{
    vec4 extra = vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
    mat4 place = instanceTransform;
    place[0][3] = 0.0;
    place[1][3] = 0.0;
    place[2][3] = 0.0;
    place[3][3] = 1.0;
    vec3 tint = vec3(floor(extra.x / 65536.0), mod(floor(extra.x / 256.0), 256.0), mod(extra.x, 256.0)) / 255.0;
    vec2 offset = vec2(floor(extra.w / 2048.0), mod(extra.w, 2048.0)) / 2048.0;

    vec4 world = place * vec4(vertexPosition, 1.0);
    // Normals go through the inverse transpose, which for rotation times scale is the rotation over the scale:
    // dividing by the squared column lengths first keeps stretched boxes lit correctly.
    mat3 m = mat3(place);
    vec3 scale2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-12));
    vec3 n = normalize(m * (vertexNormal / scale2));
    float sun = max(dot(n, sunDirection), 0.0);
    // Faces turned to the sky catch a little more of it than those turned to the ground.
    fragLight = tint * (ambientColor * (0.85 + 0.15 * n.y) + sunColor * sun);
    // Depth along the view is linear across a triangle, so fog stays right on the widest ground.
    fragDepth = dot(world.xyz - cameraPosition, cameraForward);
    // Material coordinates count v up from the image's bottom; images are stored top row first.
    vec2 uv = vertexTexCoord * extra.yz + offset;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    gl_Position = mvp * world;
}
