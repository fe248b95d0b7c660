uniform sampler2D _MainTex;
// The material's texture; materials without one are compiled without the lookup, the dearest
// thing a software rasteriser does for a pixel.
vec4 mainTexture(vec2 uv)
{
#ifdef TEXTURED
    return texture(_MainTex, uv);
#else
    return vec4(1.0);
#endif
}
