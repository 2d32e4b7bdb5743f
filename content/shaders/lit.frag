#version 330

in vec2 fragTexCoord;
in vec3 fragLight;               // the tint times the light that reaches the surface
in float fragDepth;

uniform sampler2D texture0;      // main texture (white when there is none)
uniform sampler2D emissionMap;   // where the surface glows (white when there is none)
uniform vec4 colDiffuse;         // the batch's opacity in alpha
uniform vec3 emissionColor;
uniform float emissionStrength;  // the global "EmissionStrenght": 0 by day, 1 at night
uniform vec3 fogColor;
uniform vec2 fogRange;           // start and end distance; no fog when end is not beyond start

out vec4 finalColor;

void main()
{
    // No alpha cut-outs: a discard here slows every surface down under software rendering.
    vec4 albedo = texture(texture0, fragTexCoord);
    vec3 color = albedo.rgb * fragLight;
#ifdef GLOW
    // Built only for when something glows (night): software rendering would pay for the second texture read on every
    // pixel, even behind a branch that skips it.
    color += texture(emissionMap, fragTexCoord).rgb * emissionColor * emissionStrength;
#endif
    if (fogRange.y > fogRange.x)
        color = mix(color, fogColor, clamp((fragDepth - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0));
    finalColor = vec4(min(color, vec3(1.0)), albedo.a * colDiffuse.a);
}
