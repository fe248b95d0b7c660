uniform float _EdgeSmoothing;
// How much of a pixel a band covers whose edges lie at t = 0 and t = 1 (a ring's or an outline's
// width, the lane's width), so that without multisampling its edges do not stair-step. Pixels
// whose centre lies inside are drawn at their share of the pixel; coordinates outside 0..1 (a
// tiled texture) are left alone.
float edgeCoverage(float t)
{
    if (_EdgeSmoothing < 0.5) return 1.0;
    float d = min(t, 1.0 - t);
    float w = length(vec2(dFdx(t), dFdy(t)));
    if (d < 0.0 || w <= 0.0) return 1.0;
    return clamp(d / w + EDGE_OFFSET, 0.0, 1.0);
}
