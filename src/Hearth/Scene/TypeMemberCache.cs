using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Hearth.Scene;

/// <summary>
/// What reflection found about a type's members, by member name, kept only as long as the type itself lives: a
/// script's types go with their collectible load context instead of being pinned by the engine's lookups.
/// </summary>
internal sealed class TypeMemberCache<TValue>
{
    readonly ConditionalWeakTable<Type, ConcurrentDictionary<string, TValue>> byType = new();

    public TValue GetOrAdd(Type type, string name, Func<Type, string, TValue> find)
    {
        var members = byType.GetOrCreateValue(type);
        return members.TryGetValue(name, out var known)
            ? known
            : members.GetOrAdd(name, static (member, state) => state.find(state.type, member), (type, find));
    }
}
