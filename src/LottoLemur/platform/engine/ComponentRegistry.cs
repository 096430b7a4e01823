/*
 * Maps names to factories and runs the matching factory on each request, so scanning an assembly
 * constructs no component. A registry is filled by reflection, by explicit registration, or by
 * both.
 */
using System.Reflection;

namespace LottoLemur.Platform.Engine;

/// <summary>Makes components from the names layouts give them.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Func<Component>> _factories = new(StringComparer.Ordinal);

    /// <summary>Every concrete component class of the assembly with a parameterless constructor, under its class name.</summary>
    public static ComponentRegistry FromAssembly(Assembly assembly)
    {
        var registry = new ComponentRegistry();
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type)) continue;
            // Finds public constructors only; a class whose parameterless one is private or
            // internal is skipped.
            var ctor = type.GetConstructor(Type.EmptyTypes);
            if (ctor == null) continue;
            // The key omits the namespace, so of two classes named Foo the first one listed stays.
            // Exceptions from the constructor surface wrapped in TargetInvocationException.
            registry._factories.TryAdd(type.Name, () => (Component)ctor.Invoke(null));
        }
        return registry;
    }

    /// <summary>
    /// Replaces any factory already under the name, so registering after the scan overrides a
    /// scanned class.
    /// </summary>
    public void Register(string name, Func<Component> factory) => _factories[name] = factory;

    public void Register<T>(string? name = null) where T : Component, new() => _factories[name ?? typeof(T).Name] = () => new T();

    public bool Contains(string name) => _factories.ContainsKey(name);

    /// <summary>
    /// Lookup is case-sensitive: "foo" does not find "Foo" and throws.
    /// </summary>
    public Component Create(string name) =>
        _factories.TryGetValue(name, out var f) ? f() : throw new MissingComponentException($"no component class named \"{name}\"");
}

public sealed class MissingComponentException : Exception
{
    public MissingComponentException(string message) : base(message) { }
}

public sealed class MissingElementException : Exception
{
    public MissingElementException(string message) : base(message) { }
}
