#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * fragColor;
}
