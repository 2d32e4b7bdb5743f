#version 330
// The camera's fog colour at the horizon and below it (where the fogged land ends), the zenith colour overhead, and
// cloud drifting over, seen as if on a flat layer high up. Over a storm, the layer is the storm's own cloud: dark,
// swirling round the funnel's top and thinning toward its rim.

in vec3 direction;

uniform sampler2D texture0;  // the cloud noise: red, green twice as fine (shifted), blue three times as fine
uniform vec3 horizon;
uniform vec3 zenith;
uniform float cloudiness;
uniform float time;
uniform vec3 cameraPosition;
uniform vec4 deck;           // the storm cloud's centre (x, height, z) and radius; no storm cloud when the radius is 0
uniform vec3 deckColor;
uniform float deckSwirl;     // turns a second of the cloud round the funnel

out vec4 finalColor;

void main()
{
    vec3 d = normalize(direction);
    float h = d.y;
    vec3 color = mix(horizon, zenith, smoothstep(0.0, 0.45, h));
    if (h > 0.0)
    {
        float deckCover = 0.0;
        vec3 cloud = vec3(0.0);
        float above = deck.y - cameraPosition.y;
        if (deck.w > 0.0 && above > 0.0)
        {
            // Where the eye's ray meets the cloud's underside, in turns round the funnel and fractions of the radius.
            vec2 p = cameraPosition.xz + d.xz * (above / h) - deck.xz;
            float s = length(p) / deck.w;
            float turn = atan(p.y, p.x) / 6.2831853;
            vec2 q = vec2(turn * 4.0 + time * deckSwirl / (0.12 + s), s * 3.0 - time * 0.02);
            vec4 deckNoise = texture(texture0, q);
            float m = deckNoise.r * 0.65 + deckNoise.g * 0.35;
            float density = clamp((m - 0.38) * 3.5, 0.0, 1.0);
            cloud = deckColor * (1.2 - 0.6 * density);
            // Thinning toward the rim, and into the haze far off.
            deckCover = clamp((1.0 - smoothstep(0.5, 1.0, s)) * (0.75 + 0.25 * density) * smoothstep(0.0, 0.08, h), 0.0, 1.0);
        }
        // The drifting cloud higher up, where the storm's own does not hide it.
        if (deckCover < 0.97)
        {
            vec2 layer = d.xz / (h + 0.12) * 0.06 + vec2(time * 0.004, time * 0.0015);
            vec4 layerNoise = texture(texture0, layer);
            float n = layerNoise.r * 0.6 + layerNoise.b * 0.4;
            float cover = smoothstep(1.0 - cloudiness, 1.15 - cloudiness * 0.6, n) * smoothstep(0.0, 0.12, h);
            color = mix(color, mix(horizon, zenith, 0.6) * (0.7 + 0.3 * n), cover * 0.85);
        }
        color = mix(color, cloud, deckCover);
    }
    finalColor = vec4(color, 1.0);
}
