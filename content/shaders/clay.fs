#version 330

in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragHeight;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;

// The theme's gradient baked into a one-pixel-wide texture, bottom row at height 0.
uniform sampler2D _ColorMultiplyTexture;

uniform sampler2D _PatternTex;
uniform vec4 _PatternTex_ST;
uniform vec4 _PatternColor;
uniform float _HasPattern;

#include "lighting.glsl"

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color;
    albedo *= texture(_ColorMultiplyTexture, vec2(0.5, clamp(fragHeight, 0.0, 1.0)));
    vec4 pattern = texture(_PatternTex, fragTexCoord * _PatternTex_ST.xy + _PatternTex_ST.zw) * _PatternColor;
    albedo.rgb = mix(albedo.rgb, pattern.rgb, clamp(pattern.a * _HasPattern, 0.0, 1.0));
    finalColor = vec4(softLight(albedo.rgb, fragNormal), albedo.a);
}
