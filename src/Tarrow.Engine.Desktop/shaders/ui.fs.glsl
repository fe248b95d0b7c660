#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
#ifdef SHINE
uniform float _Percent;
uniform float _Angle;
uniform float _Width;
uniform vec4 _ShineColor;
uniform vec4 _Bounds;
#endif
out vec4 finalColor;
void main()
{
#ifdef TEXTURED
    finalColor = texture(_MainTex, fragTexCoord) * fragColor;
#else
    // Flat colour: no lookup in a white texture for it.
    finalColor = fragColor;
#endif
#ifdef SHINE
    // A band leaning by _Angle degrees from upright, _Width hundredths of the graphic wide, crossing it
    // from just off its left edge (_Percent 0) to just off its right (1), so both ends show nothing.
    vec2 p = (gl_FragCoord.xy - _Bounds.xy) / max(_Bounds.zw, vec2(1.0));
    float lean = tan(radians(clamp(_Angle, -80.0, 80.0))) * _Bounds.w / max(_Bounds.z, 1.0);
    float w = max(_Width, 0.0) / 100.0;
    float reach = 1.0 + abs(lean) + w;
    float centre = -0.5 * (abs(lean) + w) + _Percent * reach;
    float d = abs(p.x + (p.y - 0.5) * lean - centre);
    float band = 1.0 - smoothstep(0.0, max(w * 0.5, 0.001), d);
    finalColor.rgb += _ShineColor.rgb * (_ShineColor.a * band * finalColor.a);
#endif
}
