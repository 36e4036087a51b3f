#version 330

// The painted pot and every lit textured surface: main texture times main colour under the soft light.
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragHeight;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;

#include "lighting.glsl"

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color;
    finalColor = vec4(softLight(albedo.rgb, fragNormal), albedo.a);
}
