#version 330
// Projected shadow, multiplied into the receiver: darker where the shadow picture is opaque,
// by the tint's alpha.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    vec4 t = texture(texture0, fragTexCoord) * fragColor;
    float k = 1.0 - t.a;
    finalColor = vec4(k, k, k, 1.0);
}
