// "Shadow": the mesh flattened along the sun onto the plane _ZarnShadowPlane (normal xyz,
// offset w: the points p with dot(normal, p) = w), drawn dark and translucent over the ground.
// Every pixel is darkened once, however many flattened triangles cover it.
#pragma zarn queue 3000
#pragma zarn blend alpha
#pragma zarn zwrite off
#pragma zarn stencil once
#pragma zarn property _Strength 0.45

uniform mat4 zarnModel;
uniform mat4 zarnViewProj;
uniform vec4 _ZarnSunDir;
uniform vec4 _ZarnShadowPlane;
uniform float _Strength;

#ifdef VERTEX
in vec3 zarnPoint;

void main()
{
    vec3 world = (zarnModel * vec4(zarnPoint, 1.0)).xyz;
    vec3 up = _ZarnShadowPlane.xyz;
    vec3 sun = _ZarnSunDir.xyz;
    // A sun grazing the plane would throw the shadow to infinity; hold it at a long reach.
    float along = max(dot(up, sun), 0.05);
    float height = dot(up, world) - _ZarnShadowPlane.w;
    gl_Position = zarnViewProj * vec4(world - sun * (height / along), 1.0);
}
#endif

#ifdef FRAGMENT
out vec4 result;

void main()
{
    result = vec4(0.0, 0.0, 0.0, _Strength);
}
#endif
