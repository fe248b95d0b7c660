#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Threshold;
uniform vec2 _TapOffset;
out vec4 finalColor;
vec3 bright(vec2 uv)
{
    vec3 c = texture(_MainTex, uv).rgb;
    float brightness = max(c.r, max(c.g, c.b));
    // A soft knee so colours just under the threshold still glow a little.
    float knee = clamp((brightness - _Threshold * 0.6) / max(_Threshold * 0.8, 0.001), 0.0, 1.0);
    return c * knee * knee;
}
void main()
{
    // Each tap lands on one pixel of the half-size copy and is judged bright on its own before the
    // four are averaged, so a thin bright line glows as strongly as at half size.
    vec3 c = bright(fragTexCoord + vec2(-_TapOffset.x, -_TapOffset.y))
           + bright(fragTexCoord + vec2(_TapOffset.x, -_TapOffset.y))
           + bright(fragTexCoord + vec2(-_TapOffset.x, _TapOffset.y))
           + bright(fragTexCoord + vec2(_TapOffset.x, _TapOffset.y));
    finalColor = vec4(c * 0.25, 1.0);
}
