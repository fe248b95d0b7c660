#version 330
uniform vec4 _Color;
out vec4 finalColor;
#include glowpass
void main()
{
    // One flat colour, no texture and no fog: a veil over the whole picture costs software GL
    // little more than the blend.
    finalColor = vec4(glowPart(_Color.rgb), _Color.a);
}
