#version 330
// Silhouette for shadow pictures: opaque black wherever a caster is drawn.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = vec4(0.0, 0.0, 0.0, 1.0); }
