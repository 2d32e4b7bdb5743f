#version 330
// Churning cloud: two octaves of the tiling noise running round and up the column, thin where the surface turns
// away from the eye, so the column's edges are soft.

in vec2 fragTexCoord;
in vec3 fragPosition;
in vec3 fragNormal;

uniform sampler2D texture0;  // the cloud noise: red, green twice as fine (shifted)
uniform vec4 colDiffuse;     // colour, and alpha as the layer's thickness
uniform float time;
uniform vec2 churn;          // turns a second round, lengths a second up
uniform vec3 light;          // what the sky and the sun give the cloud
uniform vec3 cameraPosition;
uniform vec3 fogColor;
uniform vec2 fogRange;

out vec4 finalColor;

void main()
{
    float u = fragTexCoord.x, t = fragTexCoord.y;
    // Faster near the ground, as the wind is.
    vec2 q = vec2(u * 3.0 + time * churn.x * (1.3 - 0.8 * t), t * 2.0 - time * churn.y);
    vec3 view = normalize(cameraPosition - fragPosition);
    float facing = abs(dot(normalize(fragNormal), view));
    float a = smoothstep(0.0, 0.4, facing) * smoothstep(0.0, 0.06, t) * (1.0 - smoothstep(0.9, 1.0, t));
    vec4 noise = texture(texture0, q);
    float n = noise.r * 0.65 + noise.g * 0.35;
    float density = clamp((n - 0.38) * 3.5, 0.0, 1.0);
    a *= colDiffuse.a * (0.6 + 0.4 * density);
    // Thick parts are darker: they let less of the sky's light through.
    vec3 color = colDiffuse.rgb * light * (1.25 - 0.7 * density);

    if (fogRange.y > fogRange.x)
    {
        float f = clamp((distance(fragPosition, cameraPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
        color = mix(color, fogColor, f);
    }
    finalColor = vec4(min(color, vec3(1.0)), clamp(a, 0.0, 1.0));
}
