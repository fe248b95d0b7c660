#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform float _Threshold;
uniform float _OutlineThreshold;
uniform vec4 _OutlineColor;
out vec4 finalColor;
void main()
{
    // The atlas holds distances to the glyph's edge; the screen-space derivative keeps the edge
    // one pixel soft at any size.
    float d = texture(_MainTex, fragTexCoord).a;
    float w = max(fwidth(d) * 0.75, 0.001);
    float fill = smoothstep(_Threshold - w, _Threshold + w, d);
    float outer = smoothstep(_OutlineThreshold - w, _OutlineThreshold + w, d);
    // The run's colour alpha is its opacity (a fading label), so the outline fades with it.
    vec4 outline = _OutlineColor.a > 0.0 ? vec4(_OutlineColor.rgb, _OutlineColor.a * fragColor.a) : fragColor;
    vec4 c = mix(outline, fragColor, fill);
    c.a *= max(outer, fill);
    finalColor = c;
}
