#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Intensity;
out vec4 finalColor;
void main()
{
    finalColor = vec4(texture(_MainTex, fragTexCoord).rgb * _Intensity, 1.0);
}
