#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Intensity;
out vec4 finalColor;
void main()
{
    // Only a texture read times a constant: software GL runs such a shader on its fast 8-bit path.
    finalColor = texture(_MainTex, fragTexCoord) * _Intensity;
}
