#version 330
// Full-screen ripple: each row of the picture is read shifted sideways.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Frequency;
uniform float _Amplitude;
uniform float _Speed;
uniform float _Time;
out vec4 finalColor;
void main()
{
    vec2 uv = fragTexCoord + vec2(sin(fragTexCoord.y * _Frequency + _Time * _Speed) * _Amplitude, 0.0);
    finalColor = texture(texture0, uv) * fragColor;
}
