#version 330
// A tutorial mask: the image everywhere except inside a hole (a circle, a rounded rectangle or
// three circles) given in the layer's local units around its pivot.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _RoundMode;
uniform float _CenterX;
uniform float _CenterY;
uniform float _Radius;
uniform float _Width;
uniform float _Height;
uniform float _CenterX2;
uniform float _CenterY2;
uniform float _Radius2;
uniform float _CenterX3;
uniform float _CenterY3;
uniform float _Radius3;
uniform float _LayerWidth;
uniform float _LayerHeight;
uniform float _PivotX;
uniform float _PivotY;
out vec4 finalColor;

float outsideCircle(vec2 p, vec2 c, float r) { return step(r, distance(p, c)); }

void main()
{
    vec2 p = vec2((fragTexCoord.x - _PivotX) * _LayerWidth, (fragTexCoord.y - _PivotY) * _LayerHeight);
    float keep;
    if (_RoundMode < 0.5) keep = outsideCircle(p, vec2(_CenterX, _CenterY), _Radius);
    else if (_RoundMode < 1.5)
    {
        float r = min(_Radius, 0.5 * min(_Width, _Height));
        vec2 d = abs(p - vec2(_CenterX, _CenterY)) - (vec2(_Width, _Height) * 0.5 - vec2(r));
        float dist = length(max(d, 0.0)) + min(max(d.x, d.y), 0.0) - r;
        keep = step(0.0, dist);
    }
    else keep = outsideCircle(p, vec2(_CenterX, _CenterY), _Radius) * outsideCircle(p, vec2(_CenterX2, _CenterY2), _Radius2)
              * outsideCircle(p, vec2(_CenterX3, _CenterY3), _Radius3);
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    finalColor = vec4(c.rgb, c.a * keep);
}
