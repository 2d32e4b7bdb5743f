#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragTint;

uniform sampler2D texture0;      // main texture (white when there is none)
uniform sampler2D emissionMap;   // where the surface glows (white when there is none)
uniform vec4 colDiffuse;         // the batch's opacity in alpha
uniform vec3 emissionColor;
uniform float emissionStrength;  // the global "EmissionStrenght": 0 by day, 1 at night

uniform vec3 sunDirection;       // unit vector toward the sun
uniform vec3 sunColor;           // colour times intensity
uniform vec3 ambientColor;
uniform vec3 cameraPosition;
uniform vec3 fogColor;
uniform vec2 fogRange;           // start and end distance; no fog when end is not beyond start

out vec4 finalColor;

void main()
{
    // Material coordinates count v up from the image's bottom; images are stored top row first.
    vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
    // No alpha cut-outs: a discard here slows every surface down under software rendering.
    vec4 albedo = texture(texture0, uv) * vec4(fragTint, colDiffuse.a);

    vec3 n = normalize(fragNormal);
    float sun = max(dot(n, sunDirection), 0.0);
    // Faces turned to the sky catch a little more of it than those turned to the ground.
    vec3 ambient = ambientColor * (0.85 + 0.15 * n.y);
    vec3 color = albedo.rgb * (ambient + sunColor * sun);
    // By day nothing glows: skip the second texture read, which software rendering pays for on every pixel.
    if (emissionStrength > 0.0)
        color += texture(emissionMap, uv).rgb * emissionColor * emissionStrength;

    if (fogRange.y > fogRange.x)
    {
        float f = clamp((distance(fragPosition, cameraPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
        color = mix(color, fogColor, f);
    }
    finalColor = vec4(min(color, vec3(1.0)), albedo.a);
}
