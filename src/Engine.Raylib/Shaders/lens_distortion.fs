#version 330
// Lens bend with a blur along it: _Params = (distortion, cubic distortion, scale, unused).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Params;
uniform int _Samples;
out vec4 finalColor;
void main()
{
    vec2 c = fragTexCoord - 0.5;
    float r = length(c);
    float bend = (1.0 + _Params.x * r * r + _Params.y * r * r * r) * _Params.z;
    int n = clamp(_Samples, 1, 32);
    vec4 sum = vec4(0.0);
    for (int k = 0; k < n; k++)
    {
        float t = n == 1 ? 0.0 : float(k) / float(n - 1);
        float f = bend + (_Params.z - bend) * t * 0.5;
        sum += texture(texture0, 0.5 + c * f);
    }
    finalColor = sum / float(n);
}
