#version 330
// The game's lit shader: one sun, ambient light, linear fog, alpha cut-out (_Cutoff), snow on upward
// faces (_SnowAmount), for water, ripples that drift with time (_Ripples), and a surface drawn in world
// space (_Pattern: 1 tiles, 2 sand, 3 wood planks, 4 snow), so the park reads as tiles, sand and wood with
// no image files and no texture coordinates. Material properties arrive as uniforms of the same names; the
// renderer builds one program per set of parts a material uses (TEXTURED, CUTOUT, SNOW, RIPPLES, PATTERN 0-4,
// SKINNED for the generated bodies), and SHADOWS while the camera samples the sun's shadow map.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
#ifdef SKINNED
// A skinned body's colour a vertex (its vertex stage is Skinned.vs).
in vec4 fragColor;
#endif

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
uniform float _Ripples;
uniform float _Pattern;
uniform float time;
#ifdef SHADOWS
uniform mat4 sunMatrix;
uniform sampler2D sunShadowMap;
uniform float shadowTexel;
uniform float shadowOffset;
uniform float shadowBias;
uniform float shadowReach;
#endif

out vec4 finalColor;

float hash(vec2 q)
{
    return fract(sin(dot(q, vec2(127.1, 311.7))) * 43758.5453);
}

// The surface's shade at p: a factor near 1 that the albedo is multiplied by.
float surface(vec3 p, vec3 n, int kind)
{
    // The plane the face lies in: the ground's xz, a wall's xy or zy.
    vec3 a = abs(n);
    vec2 q = a.y > 0.5 ? p.xz : (a.x > a.z ? p.zy : p.xy);
    if (kind == 1)
    {
        vec2 cell = floor(q);
        vec2 g = abs(fract(q) - 0.5);
        float grout = smoothstep(0.455, 0.475, max(g.x, g.y));
        return (0.95 + 0.07 * hash(cell)) * (1.0 - 0.22 * grout);
    }
    if (kind == 2)
    {
        float grain = hash(floor(q * 14.0));
        float dune = 0.5 + 0.5 * sin(q.x * 0.9 + sin(q.y * 0.5) * 1.7);
        return 0.93 + 0.08 * grain + 0.04 * dune;
    }
    if (kind == 3)
    {
        float row = floor(q.y * 5.0);
        float seam = smoothstep(0.06, 0.0, fract(q.y * 5.0)) + smoothstep(0.94, 1.0, fract(q.y * 5.0));
        float along = q.x + hash(vec2(row, 3.0)) * 7.0;
        float joint = smoothstep(0.03, 0.0, abs(fract(along / 1.6) - 0.5) - 0.47);
        float grain = 0.5 + 0.5 * sin(along * 23.0 + sin(along * 3.1) * 2.0 + row * 5.0);
        return (0.9 + 0.12 * hash(vec2(row, 1.0))) * (0.95 + 0.05 * grain) * (1.0 - 0.3 * max(seam, joint));
    }
    if (kind == 4)
    {
        float drift = 0.5 + 0.5 * sin(q.x * 0.7 + q.y * 0.4) * sin(q.y * 0.9 - q.x * 0.3);
        float sparkle = step(0.992, hash(floor(q * 30.0)));
        return 0.94 + 0.05 * drift + 0.12 * sparkle;
    }
    return 1.0;
}

#ifdef SHADOWS
// How much of the sun reaches p: 1 lit, 0 in shadow. The four nearest texels' tests blended by where p lies
// between them, so an edge fades over a texel and slides smoothly instead of stepping. The point is first pushed
// out along its normal by a texel and a half, which keeps a face from shadowing itself (acne) without lifting
// shadows off their casters' feet. Past the map's reach the shadows fade out.
float sunLight(vec3 p, vec3 n)
{
    float fade = smoothstep(shadowReach * 0.8, shadowReach, length(viewPos - p));
    vec4 c = sunMatrix * vec4(p + n * shadowOffset, 1.0);
    vec3 s = c.xyz * 0.5 + 0.5;
    float z = s.z - shadowBias;
    vec2 t = s.xy / shadowTexel - 0.5;
    vec2 f = fract(t);
    vec2 b = (floor(t) + 0.5) * shadowTexel;
    float l00 = step(z, texture(sunShadowMap, b).r);
    float l10 = step(z, texture(sunShadowMap, b + vec2(shadowTexel, 0.0)).r);
    float l01 = step(z, texture(sunShadowMap, b + vec2(0.0, shadowTexel)).r);
    float l11 = step(z, texture(sunShadowMap, b + vec2(shadowTexel)).r);
    float lit = mix(mix(l00, l10, f.x), mix(l01, l11, f.x), f.y);
    // Outside the map nothing is known to shade the point.
    float inside = step(0.0, s.x) * step(s.x, 1.0) * step(0.0, s.y) * step(s.y, 1.0) * step(s.z, 1.0);
    return mix(1.0, lit, inside * (1.0 - fade));
}
#endif

void main()
{
#ifdef TEXTURED
    vec2 uv = fragTexCoord;
    if (_FlipY > 0.5) uv.y = 1.0 - uv.y;
    vec4 base = texture(texture0, uv) * colDiffuse;
#else
    vec4 base = colDiffuse;
#endif
#ifdef SKINNED
    base *= fragColor;
#endif
#ifdef CUTOUT
    if (base.a < _Cutoff) discard;
#endif
    vec3 n = normalize(fragNormal);
#if PATTERN > 0
    base.rgb *= surface(fragPosition, n, PATTERN);
#endif
#ifdef SNOW
    float snow = clamp(_SnowAmount, 0.0, 1.0) * smoothstep(0.2, 0.7, n.y);
    vec3 albedo = mix(base.rgb, vec3(0.95, 0.97, 1.0), snow);
#else
    vec3 albedo = base.rgb;
#endif
    float glint = 0.0;
#ifdef RIPPLES
    if (_Ripples > 0.5)
    {
        // Two crossing sine trains bend the normal of upward faces; troughs darken, crests foam and glint.
        vec2 p = fragPosition.xz;
        float up = smoothstep(0.5, 0.9, n.y);
        float a = sin(p.x * 2.3 + p.y * 0.7 + time * 1.7);
        float b = sin(p.y * 2.9 - p.x * 0.9 - time * 1.3);
        float c = sin((p.x - p.y) * 5.1 + time * 2.6);
        n = normalize(n + up * vec3(a * 0.18 + c * 0.06, 0.0, b * 0.18 - c * 0.06));
        float crest = smoothstep(1.1, 1.7, a + b + c * 0.5);
        albedo = mix(albedo * 0.85, albedo * 1.1 + vec3(0.08), 0.5 + 0.25 * (a + b) * up);
        albedo = mix(albedo, vec3(0.92, 0.98, 1.0), crest * 0.55 * up);
        glint = pow(max(dot(reflect(sunDirection, n), normalize(viewPos - fragPosition)), 0.0), 40.0) * up * 0.6;
    }
#endif
    // Half-wrapped diffuse keeps shaded faces readable: flat shading, never black.
    float diff = max(dot(n, -sunDirection) * 0.8 + 0.2, 0.0);
#ifdef SHADOWS
    float sun = sunLight(fragPosition, normalize(fragNormal));
    diff *= sun;
    glint *= sun;
#endif
    vec3 color = albedo * (ambientColor + sunColor * diff) + sunColor * glint;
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
