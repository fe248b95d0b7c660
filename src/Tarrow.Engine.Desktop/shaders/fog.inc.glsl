uniform vec4 _FogColor;
uniform vec2 _FogRange;
uniform float _Fog;
uniform float _Additive;
// Far things melt into the sky; additive things fade to nothing instead.
vec4 applyFog(vec4 c, float dist)
{
    float f = clamp((dist - _FogRange.x) / max(_FogRange.y - _FogRange.x, 0.001), 0.0, 1.0) * _Fog;
    if (_Additive > 0.5) return vec4(c.rgb * (1.0 - f), c.a);
    return vec4(mix(c.rgb, _FogColor.rgb, f), c.a);
}
