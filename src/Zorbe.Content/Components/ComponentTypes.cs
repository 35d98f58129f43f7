using System.Reflection;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Skeletal2D;

namespace Zorbe.Content.Components;

/// <summary>
/// The component types content may carry, by the type name content uses. The system registers its own types; the
/// engine's that content sets up (audio sources, animators, 2D skeletons) are here from the start. A bundle naming any other type is refused.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public ComponentTypes()
    {
        Register<AudioSource>();
        Register<Animator>();
        Register<ContentControl>();
        Register<SkeletonAnimation>();
    }

    /// <summary>Registers <typeparamref name="T"/> under its type name (or <paramref name="name"/>).</summary>
    public void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.Name} is not a component type with a public constructor without arguments.", nameof(type));
        }
        lock (_gate) _types[name ?? type.Name] = type;
    }

    /// <summary>Registers every concrete component type of an assembly with a public constructor without arguments.</summary>
    public void RegisterAll(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition &&
                t.GetConstructor(Type.EmptyTypes) is not null)
            {
                Register(t);
            }
        }
    }

    public Type? Find(string name)
    {
        lock (_gate) return _types.TryGetValue(name, out var t) ? t : null;
    }

    public IReadOnlyCollection<string> Names
    {
        get { lock (_gate) return _types.Keys.ToArray(); }
    }
}
