#version 330

in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragHeight;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    finalColor = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
}
