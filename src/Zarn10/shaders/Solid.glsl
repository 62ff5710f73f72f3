// "Solid" and "Glow": vertex colours lit by the sun, the sky and the ground, faded into the
// haze with distance. With _Glow = 1 the colour is shown unlit, still hazed. _Tint multiplies
// the vertex colour (shift lamps take their colour from it).
// Lighting is done in linear light; vertex colours and the picture are gamma encoded.
#pragma zarn queue 2000
#pragma zarn property _Glow 0
#pragma zarn property _Tint 1 1 1 1

uniform mat4 zarnModel;
uniform mat4 zarnViewProj;
uniform vec3 zarnEye;
uniform vec4 _ZarnSunDir;
uniform vec4 _ZarnSun;
uniform vec4 _ZarnSky;
uniform vec4 _ZarnGround;
uniform vec4 _ZarnHaze;
uniform vec4 _ZarnHazeRange;
uniform float _Glow;
uniform vec4 _Tint;

#ifdef VERTEX
in vec3 zarnPoint;
in vec3 zarnNormal;
in vec4 zarnColour;
out vec3 normal;
out vec4 colour;
out vec3 ray;

void main()
{
    vec4 world = zarnModel * vec4(zarnPoint, 1.0);
    // Scales are uniform, so the model's rotation turns normals correctly.
    normal = mat3(zarnModel) * zarnNormal;
    colour = zarnColour * _Tint;
    ray = world.xyz - zarnEye;
    gl_Position = zarnViewProj * world;
}
#endif

#ifdef FRAGMENT
in vec3 normal;
in vec4 colour;
in vec3 ray;
out vec4 result;

vec3 toLinear(vec3 c)
{
    return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c));
}

vec3 toGamma(vec3 c)
{
    c = max(c, 0.0);
    return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c));
}

void main()
{
    vec3 albedo = toLinear(colour.rgb);
    vec3 n = normalize(normal);
    vec3 light = _ZarnSun.rgb * max(dot(n, _ZarnSunDir.xyz), 0.0)
               + mix(_ZarnGround.rgb, _ZarnSky.rgb, 0.5 + 0.5 * n.y);
    vec3 shade = mix(albedo * light, albedo, _Glow);

    // Haze lies along the ground: it starts at the range's first distance, thickens by its
    // second per metre, and thins out for rays that climb, so the sky keeps its blue overhead.
    float far = length(ray);
    float climb = far > 0.0 ? ray.y / far : 0.0;
    float haze = clamp((far - _ZarnHazeRange.x) * _ZarnHazeRange.y, 0.0, 1.0)
               * clamp(1.0 - climb * 2.5, 0.0, 1.0) * _ZarnHaze.a;
    result = vec4(toGamma(mix(shade, _ZarnHaze.rgb, haze)), colour.a);
}
#endif
