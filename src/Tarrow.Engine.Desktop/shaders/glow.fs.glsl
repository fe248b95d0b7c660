#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragDistance;
uniform vec4 _Color;
uniform float _Intensity;
uniform float _Emission;
uniform float _Blend;
out vec4 finalColor;
#include texture
#include fog
#include veil
#include edge
#include glowpass
void main()
{
    vec4 c = mainTexture(fragTexCoord) * fragColor * _Color;
    // Music-driven materials: emission brightens, blend washes the colour toward white (at most half).
    c.rgb *= _Intensity + _Emission;
    c.rgb = mix(c.rgb, vec3(max(c.r, max(c.g, c.b))), clamp(_Blend * 0.25, 0.0, 0.5));
    // Over-bright colour is what the bloom pass picks up.
    c.rgb = glowPart(c.rgb);
    // Rings, outlines and bars run v across their width; additive colour fades with coverage.
    float cover = edgeCoverage(fragTexCoord.y);
    c *= vec4(cover, cover, cover, cover);
    finalColor = applyVeil(applyFog(c, fragDistance));
}
