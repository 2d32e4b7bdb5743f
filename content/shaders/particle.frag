#version 330

in vec2 corner;
in float opacity;
in vec3 fragPosition;

uniform sampler2D texture0;  // the cloud noise, for ragged puffs
uniform vec4 colDiffuse;
uniform vec3 cameraPosition;
uniform vec3 fogColor;
uniform vec2 fogRange;

out vec4 finalColor;

void main()
{
    float r = length(corner);
    float a = 1.0 - smoothstep(0.25, 1.0, r);
#ifdef RAGGED
    // A ragged puff; without RAGGED, a smooth blob.
    a *= texture(texture0, corner * 0.35 + opacity * 7.0).r * 1.6;
#endif
    vec3 color = colDiffuse.rgb;
    if (fogRange.y > fogRange.x)
    {
        float f = clamp((distance(fragPosition, cameraPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
        color = mix(color, fogColor, f);
        a *= 1.0 - f * 0.7;
    }
    finalColor = vec4(color, clamp(a * opacity * colDiffuse.a, 0.0, 1.0));
}
