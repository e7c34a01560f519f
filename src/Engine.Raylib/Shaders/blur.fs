#version 330
// Motion blur along v for spinning reels: _Iteration 1 is sharp, 10 the strongest.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int _Iteration;
out vec4 finalColor;
void main()
{
    int n = clamp(_Iteration, 1, 10);
    vec4 sum = vec4(0.0);
    for (int i = -(n - 1); i <= n - 1; i++) sum += texture(texture0, fragTexCoord + vec2(0.0, float(i) * 0.004));
    finalColor = sum / float(2 * n - 1) * fragColor;
}
