#version 330

// Shared by every mesh shader. Matrices come from the renderer in column-vector form; the view already
// turns the engine's left-handed world (z away from the viewer) into the right-handed clip space.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

// x: lowest object-space height of the mesh, y: one over its height span.
uniform vec2 _HeightRange;

out vec3 fragWorldPos;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out float fragHeight;

void main()
{
    fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragHeight = (vertexPosition.y - _HeightRange.x) * _HeightRange.y;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
