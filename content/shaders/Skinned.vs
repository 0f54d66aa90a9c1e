#version 330
// Skinned bodies, vertex stage: each vertex bent by up to four bones (weights in the tangent stream, indices
// packed two to a component of the second texture coordinates as a + 64 b), then lit by the material's own
// fragment stage in world space. The bone matrices already end in the world, so the model matrix is identity.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexTangent;
in vec2 vertexTexCoord2;

uniform mat4 mvp;
uniform mat4 boneMatrices[16];

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    int a = int(vertexTexCoord2.x + 0.5);
    int b = int(vertexTexCoord2.y + 0.5);
    vec4 w = vertexTangent;
    mat4 skin = boneMatrices[a % 64] * w.x + boneMatrices[a / 64] * w.y + boneMatrices[b % 64] * w.z + boneMatrices[b / 64] * w.w;
    vec4 world = skin * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(mat3(skin) * vertexNormal);
    fragColor = vertexColor;
    gl_Position = mvp * world;
}
