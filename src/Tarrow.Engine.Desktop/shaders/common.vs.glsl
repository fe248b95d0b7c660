#version 330
// Shared by every program: position, texture coordinate and colour, plus the distance from the
// eye for fog and for the lane's fade.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 modelView;
out vec2 fragTexCoord;
out vec4 fragColor;
out float fragDistance;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    vec4 eye = modelView * vec4(vertexPosition, 1.0);
    fragDistance = length(eye.xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
