uniform float _EdgeSmoothing;
// How much of a pixel a band covers whose edges lie at t = 0 and t = 1 (a ring's or an outline's
// width, the lane's width), so that without multisampling its edges do not stair-step. Only
// pixels whose centre lies inside are drawn at all: counting their full share (+0.5) keeps the
// step at the edge, a ramp from the edge (+0) thins every band by a pixel and dims the far, thin
// rings; a quarter pixel between looks smooth and keeps them. Coordinates outside 0..1 (a tiled
// texture) are left alone.
float edgeCoverage(float t)
{
    if (_EdgeSmoothing < 0.5) return 1.0;
    float d = min(t, 1.0 - t);
    float w = length(vec2(dFdx(t), dFdy(t)));
    if (d < 0.0 || w <= 0.0) return 1.0;
    return clamp(d / w + 0.25, 0.0, 1.0);
}
