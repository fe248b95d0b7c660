#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
#ifdef TEXTURED
    finalColor = texture(_MainTex, fragTexCoord) * fragColor;
#else
    // Flat colour: no lookup in a white texture for it.
    finalColor = fragColor;
#endif
}
