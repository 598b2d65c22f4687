using System.Reflection;

namespace Intercity.Content;

/// <summary>
/// Marks a static class of this assembly whose static <c>Register()</c> method registers scenes and
/// resources. Modules never need to know about each other.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ContentModuleAttribute : Attribute
{
    /// <summary>Lower runs first (e.g. shared materials before the things that use them).</summary>
    public int Order { get; init; }
}

/// <summary>Fills the resource and scene registries once per process.</summary>
public static class ContentRegistry
{
    private static readonly object gate = new();
    private static bool registered;

    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            var modules = typeof(ContentRegistry).Assembly.GetTypes()
                .Select(t => (type: t, attr: t.GetCustomAttribute<ContentModuleAttribute>()))
                .Where(x => x.attr != null)
                .OrderBy(x => x.attr!.Order).ThenBy(x => x.type.FullName, StringComparer.Ordinal);
            foreach (var (type, _) in modules)
            {
                var register = type.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
                    ?? throw new InvalidOperationException(type.FullName + " is a content module without a static Register()");
                register.Invoke(null, null);
            }
            registered = true;
        }
    }
}
