#version 330
// Old-screen vignette: keeps 1 - _Size * max(0, d - _Offset)^2 of the colour, d the distance
// from the centre (1 at the middle of an edge).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Size;
uniform float _Offset;
out vec4 finalColor;
void main()
{
    vec2 p = (fragTexCoord - 0.5) * 2.0;
    float d = max(0.0, length(p) - _Offset);
    float keep = clamp(1.0 - _Size * d * d, 0.0, 1.0);
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(c.rgb * keep, c.a);
}
