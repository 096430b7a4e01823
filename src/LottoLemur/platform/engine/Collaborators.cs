using System.Reflection;

namespace LottoLemur.Platform.Engine;

/// <summary>
/// Marks a field or property of a component as a collaborator the host supplies when the
/// component starts: the component registered under the member type's name, among the persistent
/// components and those of the current screen. A required one that is missing stops the start with
/// an error naming both; an optional one stays null.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ResolvedAttribute : Attribute
{
    /// <summary>The collaborator may be absent on some screens; the member is then null.</summary>
    public bool Optional { get; init; }
}

/// <summary>Supplies the [Resolved] members of components; the member lists are read once per type.</summary>
public sealed class CollaboratorResolver
{
    private readonly Dictionary<Type, Slot[]> _slots = new();
    private readonly GameHost _host;

    public CollaboratorResolver(GameHost host) => _host = host;

    private sealed record Slot(string Member, Type Type, bool Optional, Action<object, object?> Set);

    /// <summary>Supplies every collaborator; a required one that is missing throws, naming both.</summary>
    public void Resolve(Component component) => Resolve(component, strict: true);

    /// <summary>Supplies what is there already, so that a component called before its first frame has its collaborators.</summary>
    public void Prefill(Component component) => Resolve(component, strict: false);

    private void Resolve(Component component, bool strict)
    {
        foreach (var slot in SlotsOf(component.GetType()))
        {
            var found = _host.TryFind(slot.Type.Name, slot.Type);
            if (found == null && !strict) continue;
            if (found == null && !slot.Optional)
                throw new MissingComponentException(
                    $"{component.Name} needs \"{slot.Type.Name}\" ({slot.Member}), which is neither among the persistent components " +
                    $"nor on screen \"{_host.CurrentScreen ?? "(none)"}\"");
            slot.Set(component, found);
        }
    }

    private Slot[] SlotsOf(Type type)
    {
        if (_slots.TryGetValue(type, out var known)) return known;
        var list = new List<Slot>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
                if (f.GetCustomAttribute<ResolvedAttribute>() is { } a)
                    list.Add(new Slot(f.Name, Checked(type, f.Name, f.FieldType), a.Optional, f.SetValue));
            foreach (var p in t.GetProperties(flags))
                if (p.GetCustomAttribute<ResolvedAttribute>() is { } a)
                {
                    if (p.SetMethod == null) throw new InvalidOperationException($"{type.Name}.{p.Name} is [Resolved] but has no setter");
                    list.Add(new Slot(p.Name, Checked(type, p.Name, p.PropertyType), a.Optional, p.SetValue));
                }
        }
        var slots = list.ToArray();
        _slots[type] = slots;
        return slots;
    }

    private static Type Checked(Type owner, string member, Type type) =>
        typeof(Component).IsAssignableFrom(type)
            ? type
            : throw new InvalidOperationException($"{owner.Name}.{member} is [Resolved] but {type.Name} is not a component");
}

/// <summary>Objects one host carries for the layers above the engine (the client session, for one).</summary>
public sealed class HostContext
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T value) where T : class => _items[typeof(T)] = value;

    public T Get<T>() where T : class =>
        _items.TryGetValue(typeof(T), out var v) ? (T)v : throw new InvalidOperationException($"this host carries no {typeof(T).Name}");

    public bool TryGet<T>(out T value) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var v))
        {
            value = (T)v;
            return true;
        }
        value = null!;
        return false;
    }

    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var v)) return (T)v;
        var made = make();
        _items[typeof(T)] = made;
        return made;
    }
}
