uniform float _GlowThreshold;
// The glow pass draws the scene again, small, keeping of each fragment only its bright part: what
// the glow spreads around. It is judged on the colour before an edge's coverage thins it, so a
// thin bright line glows for the width it has instead of dropping under the threshold; colours
// just under the threshold glow a little (a soft knee), dark ones not at all, and so hide what
// glows behind them.
// The main picture is compiled without it: a software rasteriser runs both sides of a branch.
vec3 glowPart(vec3 c)
{
#ifndef GLOW_PASS
    return c;
#else
    float brightness = max(c.r, max(c.g, c.b));
    float knee = clamp((brightness - _GlowThreshold * 0.6) / max(_GlowThreshold * 0.8, 0.001), 0.0, 1.0);
    return c * knee * knee;
#endif
}
