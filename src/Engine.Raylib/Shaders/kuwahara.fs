#version 330
// Kuwahara filter: the mean of the least varied of the four (r+1) x (r+1) squares meeting here.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int _Radius;
uniform vec4 _TexelSize;
out vec4 finalColor;
void main()
{
    int r = clamp(_Radius, 0, 8);
    if (r == 0) { finalColor = texture(texture0, fragTexCoord); return; }
    vec4 best = vec4(0.0);
    float bestVar = 1e20;
    for (int q = 0; q < 4; q++)
    {
        vec2 dir = vec2((q & 1) == 0 ? -1.0 : 1.0, q < 2 ? -1.0 : 1.0);
        vec4 sum = vec4(0.0), sq = vec4(0.0);
        for (int j = 0; j <= r; j++)
        for (int i = 0; i <= r; i++)
        {
            vec4 c = texture(texture0, fragTexCoord + dir * vec2(float(i), float(j)) * _TexelSize.xy);
            sum += c; sq += c * c;
        }
        float n = float((r + 1) * (r + 1));
        vec4 mean = sum / n;
        vec4 v = sq / n - mean * mean;
        float total = v.r + v.g + v.b;
        if (total < bestVar) { bestVar = total; best = mean; }
    }
    finalColor = best;
}
