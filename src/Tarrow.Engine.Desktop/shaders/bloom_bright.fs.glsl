#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Threshold;
out vec4 finalColor;
void main()
{
    // One filtered tap: at the copy's size a pixel of it, at half the copy's size the average of
    // the 2 × 2 pixels around this one's centre, so a thin bright line never slips between taps.
    vec3 c = texture(_MainTex, fragTexCoord).rgb;
    float brightness = max(c.r, max(c.g, c.b));
    // A soft knee so colours just under the threshold still glow a little.
    float knee = clamp((brightness - _Threshold * 0.6) / max(_Threshold * 0.8, 0.001), 0.0, 1.0);
    finalColor = vec4(c * knee * knee, 1.0);
}
