uniform float _VeilKeep;
uniform vec3 _VeilColor;
// A veil in front of the lens, folded into every colour the camera draws instead of laid over the
// window afterwards: drawn colours keep (1 - alpha) of themselves and take the veil's colour (times
// its alpha) in its place, so blending them gives what the veil over the finished picture would.
// Additive light only dims, as the colour it lands on has taken the veil's share already.
vec4 applyVeil(vec4 c)
{
    return vec4(c.rgb * _VeilKeep + (_Additive > 0.5 ? vec3(0.0) : _VeilColor), c.a);
}
