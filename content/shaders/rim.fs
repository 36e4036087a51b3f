#version 330

// A see-through shell: strongest where the surface turns away from the viewer. A rim power of zero or
// less draws the plain colour.
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragHeight;

uniform vec4 _Color;
uniform float _RimPower;
uniform float _ColorScale;
uniform vec3 _ViewDir;

out vec4 finalColor;

void main()
{
    float facing = abs(dot(normalize(fragNormal), _ViewDir));
    float rim = _RimPower > 0.0 ? pow(1.0 - facing, _RimPower) : 1.0;
    float scale = _ColorScale > 0.0 ? _ColorScale : 1.0;
    finalColor = vec4(_Color.rgb * scale, clamp(_Color.a * rim * scale, 0.0, 1.0));
}
