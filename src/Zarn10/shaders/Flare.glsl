// The lens flare: vertex colours scaled by _Tint and added to the picture, so black adds
// nothing. Its meshes mix windings, so both faces are drawn.
#pragma zarn queue 3000
#pragma zarn blend add
#pragma zarn cull off
#pragma zarn zwrite off
#pragma zarn property _Tint 1 1 1 1

uniform mat4 zarnModel;
uniform mat4 zarnViewProj;
uniform vec4 _Tint;

#ifdef VERTEX
in vec3 zarnPoint;
in vec4 zarnColour;
out vec3 colour;

void main()
{
    colour = zarnColour.rgb * _Tint.rgb;
    gl_Position = zarnViewProj * zarnModel * vec4(zarnPoint, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 colour;
out vec4 result;

void main()
{
    result = vec4(colour, 1.0);
}
#endif
