#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec2 _Direction;
out vec4 finalColor;
void main()
{
    // Nine-tap gaussian folded into five bilinear samples.
    vec3 c = texture(_MainTex, fragTexCoord).rgb * 0.2270270270;
    vec2 o1 = _Direction * 1.3846153846;
    vec2 o2 = _Direction * 3.2307692308;
    c += texture(_MainTex, fragTexCoord + o1).rgb * 0.3162162162;
    c += texture(_MainTex, fragTexCoord - o1).rgb * 0.3162162162;
    c += texture(_MainTex, fragTexCoord + o2).rgb * 0.0702702703;
    c += texture(_MainTex, fragTexCoord - o2).rgb * 0.0702702703;
    finalColor = vec4(c, 1.0);
}
