#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Threshold;
uniform vec2 _TexelSize;
out vec4 finalColor;
void main()
{
    // Four taps average the full-size picture down to half size without shimmering.
    vec3 c = texture(_MainTex, fragTexCoord + _TexelSize * vec2(-0.5, -0.5)).rgb
           + texture(_MainTex, fragTexCoord + _TexelSize * vec2(0.5, -0.5)).rgb
           + texture(_MainTex, fragTexCoord + _TexelSize * vec2(-0.5, 0.5)).rgb
           + texture(_MainTex, fragTexCoord + _TexelSize * vec2(0.5, 0.5)).rgb;
    c *= 0.25;
    float brightness = max(c.r, max(c.g, c.b));
    // A soft knee so colours just under the threshold still glow a little.
    float knee = clamp((brightness - _Threshold * 0.6) / max(_Threshold * 0.8, 0.001), 0.0, 1.0);
    finalColor = vec4(c * knee * knee, 1.0);
}
