#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragDistance;
uniform vec4 _Color;
out vec4 finalColor;
#include texture
#include fog
#include veil
#include glowpass
void main()
{
    vec4 c = mainTexture(fragTexCoord) * fragColor * _Color;
    c.rgb = glowPart(c.rgb);
    finalColor = applyVeil(applyFog(c, fragDistance));
}
