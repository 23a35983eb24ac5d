using Client.Scripting;
using Engine.Core;
using Engine.Rendering;
using Lua;

// The engine types the scripts hold, under the names scripts of this client expect. Members
// listed under Ignore are engine-internal or only generic (scripts pass a type instead). The
// value types (vectors, quaternions, colours, rays, bounds) are the bridge's own. Destroy of
// engine objects comes from EngineObjectFunctions, because it also has to release the object's
// Lua id.

[assembly: LuaBindType(typeof(EngineObject), Module = "Engine", Name = "Object", Extensions = typeof(EngineObjectFunctions),
    Ignore = [nameof(EngineObject.Destroy), nameof(EngineObject.DestroyImmediate)])]

[assembly: LuaBindType(typeof(SceneObject), Module = "Engine", Name = "GameObject",
    Ignore = [nameof(SceneObject.GetComponentInChildren), nameof(SceneObject.GetComponentInParent),
        nameof(SceneObject.GetComponentsInChildren), nameof(SceneObject.GetComponentsInParent)])]

[assembly: LuaBindType(typeof(Component), Module = "Engine", Name = "Component",
    Ignore = [nameof(Component.TypeInfo), nameof(Component.GetComponentInChildren), nameof(Component.GetComponentInParent),
        nameof(Component.GetComponents)])]

[assembly: LuaBindType(typeof(Behaviour), Module = "Engine", Name = "Behaviour",
    Ignore = [nameof(Behaviour.StartCoroutine), nameof(Behaviour.StopCoroutine)])]

[assembly: LuaBindType(typeof(Transform), Module = "Engine", Name = "Transform")]

[assembly: LuaBindType(typeof(Camera), Module = "Engine", Name = "Camera")]

[assembly: LuaBindType(typeof(Texture2D), Module = "Engine", Name = "Texture2D", Ignore = [nameof(Texture2D.GpuHandle)])]

[assembly: LuaBindType(typeof(Mesh), Module = "Engine", Name = "Mesh", Ignore = [nameof(Mesh.GpuHandle)])]

[assembly: LuaBindType(typeof(Engine.Input.Input), Module = "Engine", Name = "Input")]

[assembly: LuaBindType(typeof(Engine.Input.KeyCode), Module = "Engine", Name = "KeyCode")]
