#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragDistance;
uniform sampler2D _ReflectTex;
uniform vec4 _Color;
uniform vec4 _ScreenRect;
uniform float _Reflectivity;
out vec4 finalColor;
#include texture
#include fog
#include veil
#include glowpass
void main()
{
    // The mirror camera rendered the same view flipped, so its picture lines up with the screen.
    vec2 screenUv = (gl_FragCoord.xy - _ScreenRect.xy) / _ScreenRect.zw;
    vec4 reflection = texture(_ReflectTex, screenUv);
    vec4 base = mainTexture(fragTexCoord) * fragColor * _Color;
    // The vertex alpha is the mirror's strength, so a floor can fade its reflection toward the horizon.
    vec4 c = vec4(base.rgb + reflection.rgb * (_Reflectivity * fragColor.a), base.a);
    c.rgb = glowPart(c.rgb);
    finalColor = applyVeil(applyFog(c, fragDistance));
}
