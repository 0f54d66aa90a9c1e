#version 330
// Pool water: the lit shader's sun, ambient and fog, with ripples that drift over time on upward faces
// (two crossing sine trains bend the normal) and a sun glint on their crests. A few sines per pixel only.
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
uniform float time;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec2 p = fragPosition.xz;
    float up = smoothstep(0.5, 0.9, n.y);
    float a = sin(p.x * 2.3 + p.y * 0.7 + time * 1.7);
    float b = sin(p.y * 2.9 - p.x * 0.9 - time * 1.3);
    float c = sin((p.x - p.y) * 5.1 + time * 2.6);
    vec3 bent = normalize(n + up * vec3(a * 0.18 + c * 0.06, 0.0, b * 0.18 - c * 0.06));
    float diff = max(dot(bent, -sunDirection) * 0.8 + 0.2, 0.0);
    vec3 base = colDiffuse.rgb;
    // Deeper tint in the troughs, pale foam lines on the crests.
    float crest = smoothstep(1.1, 1.7, a + b + c * 0.5);
    vec3 albedo = mix(base * 0.85, base * 1.1 + vec3(0.08), 0.5 + 0.25 * (a + b) * up);
    albedo = mix(albedo, vec3(0.92, 0.98, 1.0), crest * 0.55 * up);
    vec3 color = albedo * (ambientColor + sunColor * diff);
    vec3 view = normalize(viewPos - fragPosition);
    float glint = pow(max(dot(reflect(sunDirection, bent), view), 0.0), 40.0) * up;
    color += sunColor * glint * 0.6;
    vec3 over = max(color - vec3(0.7), 0.0);
    color = min(color, vec3(0.7)) + over / (1.0 + over / 0.35);
    if (fogEnabled == 1)
    {
        float d = length(viewPos - fragPosition);
        float f = clamp((d - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
        color = mix(color, fogColor, f);
    }
    finalColor = vec4(color, colDiffuse.a);
}
