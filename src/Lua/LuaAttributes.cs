namespace Lua;

/// <summary>
/// Binds a host class, struct, enum or delegate of the compiling assembly to Lua. The Lua
/// module (a dotted path of Lua tables, "" for the global table) and the Lua class name are
/// chosen here, never derived from the C# namespace.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Delegate,
    Inherited = false, AllowMultiple = false)]
public sealed class LuaBindAttribute : Attribute
{
    /// <summary>Dotted Lua module path; "" is the global table. Nested types default to their outer class.</summary>
    public string Module { get; set; } = "";

    /// <summary>Lua class name; the simple host name when not set.</summary>
    public string? Name { get; set; }

    /// <summary>Base class seen by Lua; the nearest bound ancestor when not set.</summary>
    public Type? Base { get; set; }

    /// <summary>
    /// The class's Lua functions when set: exactly the methods of these names, registered in this
    /// order (the class's own "New", "__tostring" and "GetClassType" follow); other methods, and
    /// nested delegate types not listed, stay out.
    /// </summary>
    public string[]? Functions { get; set; }
}

/// <summary>
/// Binds a type of another assembly (which cannot reference the bridge) from the assembly that
/// uses it, e.g. <c>[assembly: LuaBindType(typeof(Engine.Core.SceneObject), Module = "Engine", Name = "GameObject")]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <inheritdoc cref="LuaBindAttribute.Module"/>
    public string Module { get; set; } = "";

    /// <inheritdoc cref="LuaBindAttribute.Name"/>
    public string? Name { get; set; }

    /// <inheritdoc cref="LuaBindAttribute.Base"/>
    public Type? Base { get; set; }

    /// <summary>Member names left out of the binding (the external form of <see cref="LuaIgnoreAttribute"/>).</summary>
    public string[]? Ignore { get; set; }

    /// <summary>
    /// A static class of the binding assembly whose <see cref="LuaRawFunctionAttribute"/> methods join
    /// this type's binding (for functions an external type cannot declare itself, such as its
    /// destroy functions working on the translator).
    /// </summary>
    public Type? Extensions { get; set; }
}

/// <summary>
/// An enumeration field or property that Lua reads back as a host object (its name as text)
/// instead of a number; writes still take a number.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = false, AllowMultiple = false)]
public sealed class LuaEnumObjectAttribute : Attribute;

/// <summary>Keeps a member out of its class's Lua binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Event,
    Inherited = false, AllowMultiple = false)]
public sealed class LuaIgnoreAttribute : Attribute;

/// <summary>
/// Marks a hand-written Lua function of a bound class: <c>public static int Name(nint L)</c>, working on
/// the Lua stack with <see cref="LuaStack"/>. The binding registers it under its method name and guards
/// it with the same catch-all as generated functions; it reports a failure by throwing or by returning
/// <see cref="LuaStack.ReturnError"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false, AllowMultiple = false)]
public sealed class LuaRawFunctionAttribute : Attribute;

/// <summary>
/// Written by the binding generator into each assembly for every type it binds, so that the
/// generator of a referencing assembly reads the bound types' Lua names from assembly attributes
/// alone.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBoundAttribute(Type type, string module, string name) : Attribute
{
    public Type Type { get; } = type;

    public string Module { get; } = module;

    public string Name { get; } = name;
}

/// <summary>
/// A string property that scripts write and read without a host string each time: a Lua string
/// written to it reaches the instance method named <see cref="Setter"/> as its UTF-8 bytes
/// (<c>void M(ReadOnlySpan&lt;byte&gt; utf8)</c>, valid only during the call), and a read pushes
/// the characters the instance method named <see cref="Getter"/> gives
/// (<c>ReadOnlySpan&lt;char&gt; M()</c>). Any other value (nil, a number, a host string) goes
/// through the property's own setter as before. Either name may be left out.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = false, AllowMultiple = false)]
public sealed class LuaTextAttribute : Attribute
{
    public string? Setter { get; set; }

    public string? Getter { get; set; }
}
