#version 330

// One brush stamp over the paint texture, drawn as a full-texture pass: every pixel keeps the paint
// under it, and inside the stamp the paint colour covers it by the brush's alpha. The maths follows the
// engine's BrushStamp, which also gives the stamp's size (_BrushExtent) so both agree.
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform sampler2D _Brush;
uniform float _BrushScale;
// x, y: where the stamp is centred; z: 1 to wrap across the left and right edges.
uniform vec4 _PaintUV;
uniform float _RepeatY;
uniform vec4 _PaintColor;
uniform vec4 _BrushExtent;

out vec4 finalColor;

void main()
{
    vec4 under = texture(_MainTex, fragTexCoord);
    vec2 halfSize = _BrushExtent.xy * _BrushScale;
    vec2 d = fragTexCoord - _PaintUV.xy;
    if (_PaintUV.z > 0.5)
    {
        d.x -= floor(d.x + 0.5);
    }

    if (_RepeatY > 0.5)
    {
        d.y -= floor(d.y + 0.5);
    }

    float coverage = 0.0;
    if (halfSize.x > 0.0 && halfSize.y > 0.0 && abs(d.x) <= halfSize.x && abs(d.y) <= halfSize.y)
    {
        coverage = clamp(texture(_Brush, d / halfSize * 0.5 + 0.5).a, 0.0, 1.0);
    }

    finalColor = mix(under, _PaintColor, coverage);
}
