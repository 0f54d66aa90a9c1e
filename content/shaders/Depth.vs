#version 330
// The sun's shadow map: only where each corner lands, for shaders that move no corners of their own.
in vec3 vertexPosition;

uniform mat4 mvp;

void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
