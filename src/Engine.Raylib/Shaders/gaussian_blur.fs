#version 330
// One direction of a separable 9-tap Gaussian; _Direction.xy is the step between taps in uv.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Direction;
out vec4 finalColor;
void main()
{
    float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
    vec4 sum = texture(texture0, fragTexCoord) * w[0];
    for (int k = 1; k < 5; k++)
    {
        vec2 d = _Direction.xy * float(k);
        sum += (texture(texture0, fragTexCoord + d) + texture(texture0, fragTexCoord - d)) * w[k];
    }
    finalColor = sum;
}
