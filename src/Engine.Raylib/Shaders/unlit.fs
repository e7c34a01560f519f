#version 330
// Texture times vertex colour (the vertex colour carries the material tint and any lightmap).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
