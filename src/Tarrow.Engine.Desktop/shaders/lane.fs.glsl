#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragDistance;
uniform vec4 _Color;
uniform vec4 _EdgeColor;
uniform float _EdgeWidth;
uniform float _FadeStart;
uniform float _FadeEnd;
uniform float _Scroll;
uniform float _Tiling;
uniform float _Intensity;
out vec4 finalColor;
#include texture
#include fog
#include veil
#include edge
#include glowpass
void main()
{
    vec2 uv = vec2(fragTexCoord.x, fragTexCoord.y * _Tiling + _Scroll);
    vec4 c = mainTexture(uv) * fragColor * _Color;
    // Bright rails along both edges of the track.
    float edge = abs(fragTexCoord.x - 0.5) * 2.0;
    float rail = smoothstep(1.0 - _EdgeWidth * 2.0, 1.0 - _EdgeWidth * 0.5, edge);
    c.rgb = mix(c.rgb, _EdgeColor.rgb * _Intensity, rail * _EdgeColor.a);
    c.a = max(c.a, rail * _EdgeColor.a);
    c.rgb = glowPart(c.rgb);
    // The track fades out into the distance.
    float fade = 1.0 - smoothstep(_FadeStart, max(_FadeEnd, _FadeStart + 0.001), fragDistance);
    c.a *= fade * edgeCoverage(fragTexCoord.x);
    finalColor = applyVeil(applyFog(c, fragDistance));
}
