#version 330
// The game's lit shader: one sun, ambient light, linear fog, alpha cut-out (_Cutoff) and snow on
// upward faces (_SnowAmount). Material properties arrive as uniforms of the same names.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogStart;
uniform float fogEnd;
uniform int fogEnabled;
uniform float _Cutoff;
uniform float _SnowAmount;
uniform float _FlipY;

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    if (_FlipY > 0.5) uv.y = 1.0 - uv.y;
    vec4 base = texture(texture0, uv) * colDiffuse;
    if (base.a < _Cutoff) discard;
    vec3 n = normalize(fragNormal);
    float snow = clamp(_SnowAmount, 0.0, 1.0) * smoothstep(0.2, 0.7, n.y);
    vec3 albedo = mix(base.rgb, vec3(0.95, 0.97, 1.0), snow);
    // Half-wrapped diffuse keeps shaded faces readable: flat shading, never black.
    float diff = max(dot(n, -sunDirection) * 0.8 + 0.2, 0.0);
    vec3 color = albedo * (ambientColor + sunColor * diff);
    // Soft knee: sunlit light colours (sand, white tiles) keep their shading instead of clipping to flat white.
    vec3 over = max(color - vec3(0.7), 0.0);
    color = min(color, vec3(0.7)) + over / (1.0 + over / 0.35);
    if (fogEnabled == 1)
    {
        float d = length(viewPos - fragPosition);
        float f = clamp((d - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
        color = mix(color, fogColor, f);
    }
    finalColor = vec4(color, base.a);
}
