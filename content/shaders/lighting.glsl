// Soft light shared by the lit shaders: a wrapped lambert term so the shadow side never goes black, and a
// gentle rim that lifts the silhouette off the background.
uniform vec3 _LightDir;
uniform vec3 _LightColor;
uniform vec3 _Ambient;
uniform vec3 _ViewDir;

vec3 softLight(vec3 albedo, vec3 normal)
{
    vec3 n = normalize(normal);
    float wrapped = clamp(dot(n, -_LightDir) * 0.6 + 0.4, 0.0, 1.0);
    float facing = clamp(dot(n, -_ViewDir), 0.0, 1.0);
    // Cubed by hand: a software renderer pays for pow's log and exp at every pixel.
    float edge = 1.0 - facing;
    float rim = edge * edge * edge * 0.18;
    return albedo * (_Ambient + _LightColor * wrapped) + vec3(rim);
}
