// "Ghost": the car of the best lap, pale and see-through. Vertex colours are washed toward white
// by _Wash, lit softly and hazed as the solid car is; _Alpha is the opacity of every
// part at once. Front faces only, and the depth is written: with the car's depth laid first (the
// same shader at _Alpha 0 in an earlier queue), only its nearest surface takes colour, so the
// ghost reads as one pale shell rather than its inner faces piled up. After the shadows (3000),
// which lie on the ground beneath it.
#pragma zarn queue 3050
#pragma zarn blend alpha
#pragma zarn cull back
#pragma zarn zwrite on
#pragma zarn property _Alpha 0.45
#pragma zarn property _Wash 0.7

uniform mat4 zarnModel;
uniform mat4 zarnViewProj;
uniform vec3 zarnEye;
uniform vec4 _ZarnSunDir;
uniform vec4 _ZarnHaze;
uniform vec4 _ZarnHazeRange;
uniform float _Alpha;
uniform float _Wash;

#ifdef VERTEX
in vec3 zarnPoint;
in vec3 zarnNormal;
in vec4 zarnColour;
out vec3 normal;
out vec3 colour;
out vec3 ray;

void main()
{
    vec4 world = zarnModel * vec4(zarnPoint, 1.0);
    normal = mat3(zarnModel) * zarnNormal;
    colour = zarnColour.rgb;
    ray = world.xyz - zarnEye;
    gl_Position = zarnViewProj * world;
}
#endif

#ifdef FRAGMENT
in vec3 normal;
in vec3 colour;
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
    // Mostly even light with a little sun: the shape shows and no side goes dark.
    vec3 n = normalize(normal);
    float light = 0.85 + 0.25 * max(dot(n, _ZarnSunDir.xyz), 0.0);
    vec3 shade = toLinear(mix(colour, vec3(1.0), _Wash)) * light;

    float far = length(ray);
    float climb = far > 0.0 ? ray.y / far : 0.0;
    float haze = clamp((far - _ZarnHazeRange.x) * _ZarnHazeRange.y, 0.0, 1.0)
               * clamp(1.0 - climb * 2.5, 0.0, 1.0) * _ZarnHaze.a;
    result = vec4(toGamma(mix(shade, _ZarnHaze.rgb, haze)), _Alpha);
}
#endif
