using System.Reflection;
using SDL;
using Silk.NET.OpenGL;

namespace Zarn10.Platform.Tests;

/// <summary>The game reaches SDL and GL only through the platform, so nothing the platform shows
/// outside itself may name a type of theirs.</summary>
public unsafe class SurfaceTests
{
    static readonly Assembly Platform = typeof(Window).Assembly;

    // Every SDL and Silk.NET assembly the platform is built against.
    static readonly HashSet<string> Foreign = Platform.GetReferencedAssemblies()
        .Select(a => a.Name!)
        .Where(n => n.StartsWith("SDL", StringComparison.Ordinal) || n.StartsWith("Silk.NET", StringComparison.Ordinal))
        .ToHashSet();

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The foreign type that <paramref name="type"/> names, through arrays, pointers,
    /// references, generic arguments and function pointers; null when it names none.</summary>
    static Type? ForeignIn(Type type)
    {
        if (type.HasElementType) return ForeignIn(type.GetElementType()!);
        if (type.IsFunctionPointer)
            return ForeignIn(type.GetFunctionPointerReturnType())
                ?? type.GetFunctionPointerParameterTypes().Select(ForeignIn).FirstOrDefault(t => t != null);
        if (type.IsGenericParameter) return null;
        if (Foreign.Contains(type.Assembly.GetName().Name!)) return type;
        return type.IsGenericType ? type.GetGenericArguments().Select(ForeignIn).FirstOrDefault(t => t != null) : null;
    }

    static bool Seen(MethodBase? m) => m != null && (m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly);

    static bool Seen(FieldInfo f) => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly;

    static bool Seen(Type nested) => nested.IsNestedPublic || nested.IsNestedFamily || nested.IsNestedFamORAssem;

    /// <summary>The types others can reach: public ones, and the public or protected ones nested in those.</summary>
    static IEnumerable<Type> Reachable(Type type)
    {
        yield return type;
        foreach (var nested in type.GetNestedTypes(Declared).Where(Seen))
            foreach (var t in Reachable(nested))
                yield return t;
    }

    /// <summary>Each visible place of a type that names a foreign type, as "place: foreign type".</summary>
    static IEnumerable<string> Leaks(Type type)
    {
        IEnumerable<(string Place, Type Type)> Named()
        {
            if (type.BaseType != null) yield return ("base", type.BaseType);
            foreach (var i in type.GetInterfaces()) yield return ("interface", i);
            foreach (var f in type.GetFields(Declared).Where(Seen)) yield return (f.Name, f.FieldType);
            foreach (var p in type.GetProperties(Declared))
                if (Seen(p.GetMethod) || Seen(p.SetMethod)) yield return (p.Name, p.PropertyType);
            foreach (var e in type.GetEvents(Declared))
                if (Seen(e.AddMethod) || Seen(e.RemoveMethod)) yield return (e.Name, e.EventHandlerType!);
            foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)).Where(Seen))
            {
                if (m is MethodInfo method) yield return (m.Name + " returns", method.ReturnType);
                foreach (var p in m.GetParameters()) yield return ($"{m.Name}({p.Name})", p.ParameterType);
            }
        }
        foreach (var (place, named) in Named())
            if (ForeignIn(named) is { } foreign)
                yield return $"{type.FullName}.{place}: {foreign.FullName}";
    }

    [Fact]
    public void TheForeignAssembliesAreThoseOfSDLAndOfSilkGL()
    {
        Assert.Contains(typeof(SDL3).Assembly.GetName().Name!, Foreign);
        Assert.Contains(typeof(GL).Assembly.GetName().Name!, Foreign);
    }

    // The finder itself: it must see a foreign type however it is wrapped, and only then.
    public static TheoryData<Type, bool> Shapes => new()
    {
        { typeof(SDL_Event), true },
        { typeof(SDL_Event).MakeByRefType(), true },
        { typeof(SDL_Gamepad*), true },
        { typeof(SDL_JoystickID[]), true },
        { typeof(GL), true },
        { typeof(List<GL>), true },
        { typeof(Dictionary<int, Action<SDL_Scancode>>), true },
        { typeof(delegate* unmanaged<SDL_AudioStream*, void>), true },
        { typeof(int), false },
        { typeof(Vector4[]), false },
        { typeof(List<Node>), false },
        { typeof(delegate* unmanaged<int, void>), false },
        { typeof(Window), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheFinderSeesAForeignTypeThroughEveryWrapping(Type type, bool foreign) =>
        Assert.Equal(foreign, ForeignIn(type) != null);

    [Fact]
    public void TheFinderSeesAForeignMemberWhenItIsShown()
    {
        // A member inside the platform that names GL, looked at as though it were public.
        var gl = typeof(Window).GetField("Gl", BindingFlags.NonPublic | BindingFlags.Instance);
        Assert.NotNull(gl);
        Assert.Equal(typeof(GL), ForeignIn(gl.FieldType));
    }

    [Fact]
    public void NoPublicOrProtectedMemberOfThePlatformNamesAnSDLOrSilkType()
    {
        var types = Platform.GetTypes().Where(t => t.IsPublic).SelectMany(Reachable).ToList();
        Assert.Contains(typeof(Window), types);
        Assert.Contains(typeof(Renderer), types);
        var leaks = types.SelectMany(Leaks).ToList();
        Assert.True(leaks.Count == 0, "named outside the platform:\n" + string.Join("\n", leaks));
    }
}
