using System.Reflection;

namespace Engine.Raylib;

/// <summary>Finds the backend parts compiled into this assembly.</summary>
public static class BackendParts
{
    /// <summary>Every concrete part type with a public parameterless constructor.</summary>
    public static IReadOnlyList<Type> FindTypes(Assembly? assembly = null)
    {
        assembly ??= typeof(IBackendPart).Assembly;
        return assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false }
                        && typeof(IBackendPart).IsAssignableFrom(t)
                        && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>One new instance of each part, in ascending order (ties by type name, so the order is stable).</summary>
    public static List<IBackendPart> CreateAll(Assembly? assembly = null)
    {
        var parts = FindTypes(assembly).Select(t => (IBackendPart)Activator.CreateInstance(t)!).ToList();
        return Sort(parts);
    }

    public static List<IBackendPart> Sort(IEnumerable<IBackendPart> parts) =>
        parts.OrderBy(p => p.Order).ThenBy(p => p.GetType().FullName, StringComparer.Ordinal).ToList();

    /// <summary>True when one of the parts draws the interface (orders 200-299).</summary>
    public static bool HasInterfacePart(IEnumerable<IBackendPart> parts) => parts.Any(p => p.Order is >= 200 and < 300);
}
