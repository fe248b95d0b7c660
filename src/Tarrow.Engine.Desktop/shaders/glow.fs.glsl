#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragDistance;
uniform vec4 _Color;
uniform float _Intensity;
out vec4 finalColor;
#include texture
#include fog
#include veil
#include edge
#include glowpass
void main()
{
    vec4 c = mainTexture(fragTexCoord) * fragColor * _Color;
    // Over-bright colour is what the bloom pass picks up.
    c.rgb = glowPart(c.rgb * _Intensity);
    // Rings, outlines and bars run v across their width; additive colour fades with coverage.
    float cover = edgeCoverage(fragTexCoord.y);
    c *= vec4(cover, cover, cover, cover);
    finalColor = applyVeil(applyFog(c, fragDistance));
}
