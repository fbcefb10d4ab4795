using System.Reflection;

/// <summary>Finds the table classes of the shell: the top-level classes of the namespace Template, in declaration order.</summary>
internal static class TableDiscovery
{
    public const string Namespace = "Template";

    static Type[]? tables;
    static Type[]? rows;

    /// <summary>Every table class, the row classes first and then the constants holder, as declared.</summary>
    public static IReadOnlyList<Type> Tables => tables ??= Discover();

    /// <summary>The table classes that hold rows (derived from a table base), in the same order.</summary>
    public static IReadOnlyList<Type> RowClasses => rows ??= [.. Tables.Where(t => KeyTypeOf(t) is not null)];

    /// <summary>The row class with this short name, or none.</summary>
    public static Type? FindRowClass(string name) => RowClasses.FirstOrDefault(t => t.Name == name);

    /// <summary>The key type of a row class: int for the integer-keyed base, text for the text-keyed one, none otherwise.</summary>
    public static Type? KeyTypeOf(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (!t.IsGenericType)
                continue;
            var definition = t.GetGenericTypeDefinition();
            if (definition == typeof(baseTable<>))
                return typeof(int);
            if (definition == typeof(configTable<>))
                return typeof(string);
        }
        return null;
    }

    // Metadata order is declaration order; sorting by token keeps it whatever order reflection hands the types out in.
    static Type[] Discover() =>
    [
        .. typeof(TableDiscovery).Assembly.GetTypes()
            .Where(t => t.IsClass && t.Namespace == Namespace && t.FullName == Namespace + "." + t.Name)
            .OrderBy(t => t.MetadataToken),
    ];
}
