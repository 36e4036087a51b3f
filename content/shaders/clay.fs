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

// Rings still left to carve, one texel per ring from the bottom; their glow, 0 when none is shown.
uniform sampler2D _RingsLeftTex;
uniform float _RingsLeftAmount;
uniform vec4 _RingsLeftColor;

#include "lighting.glsl"

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color;
    albedo *= texture(_ColorMultiplyTexture, vec2(0.5, clamp(fragHeight, 0.0, 1.0)));
    vec4 pattern = texture(_PatternTex, fragTexCoord * _PatternTex_ST.xy + _PatternTex_ST.zw) * _PatternColor;
    albedo.rgb = mix(albedo.rgb, pattern.rgb, clamp(pattern.a * _HasPattern, 0.0, 1.0));
    vec3 lit = softLight(albedo.rgb, fragNormal);
    if (_RingsLeftAmount > 0.0)
    {
        // Texel centres sit on the rings, so a ring left glows at its own height and fades over its neighbours.
        float rings = float(textureSize(_RingsLeftTex, 0).y);
        float v = (clamp(fragHeight, 0.0, 1.0) * (rings - 1.0) + 0.5) / rings;
        lit = mix(lit, _RingsLeftColor.rgb, texture(_RingsLeftTex, vec2(0.5, v)).a * _RingsLeftAmount);
    }

    finalColor = vec4(lit, albedo.a);
}
