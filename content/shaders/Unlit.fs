#version 330
// Unlit: texture times colour; _Cutoff discards see-through texels; _FlipY shows render textures upright.
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Cutoff;
uniform float _FlipY;

out vec4 finalColor;

void main()
{
#ifdef TEXTURED
    vec2 uv = fragTexCoord;
    if (_FlipY > 0.5) uv.y = 1.0 - uv.y;
    vec4 c = texture(texture0, uv) * colDiffuse;
#else
    vec4 c = colDiffuse;
#endif
#ifdef CUTOUT
    if (c.a < _Cutoff) discard;
#endif
    finalColor = c;
}
