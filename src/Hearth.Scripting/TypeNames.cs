/*
 * Builds readable, C#-like type names for messages and for the text that names a missing
 * registration. Of and Registration both rest on Append, which recurses through element types and
 * generic arguments and writes into one StringBuilder per name.
 */
using System.Text;

namespace Hearth.Scripting;

/// <summary>Type names as a developer writes them in a registration, e.g. <c>Action&lt;int, string&gt;</c>.</summary>
static class TypeNames
{
    static readonly Dictionary<Type, string> aliases = new()
    {
        [typeof(object)] = "object", [typeof(string)] = "string", [typeof(bool)] = "bool",
        [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte", [typeof(char)] = "char",
        [typeof(short)] = "short", [typeof(ushort)] = "ushort", [typeof(int)] = "int", [typeof(uint)] = "uint",
        [typeof(long)] = "long", [typeof(ulong)] = "ulong", [typeof(float)] = "float", [typeof(double)] = "double",
        [typeof(decimal)] = "decimal", [typeof(void)] = "void",
    };

    public static string Of(Type type)
    {
        var sb = new StringBuilder();
        Append(sb, type);
        return sb.ToString();
    }

    public static string Registration(string kind, IEnumerable<Type> types) =>
        kind + "<" + string.Join(", ", types.Select(Of)) + ">";

    static void Append(StringBuilder sb, Type type)
    {
        if (aliases.TryGetValue(type, out var alias))
        {
            sb.Append(alias);
            return;
        }
        if (type.IsByRef)
        {
            sb.Append("ref ");
            Append(sb, type.GetElementType()!);
            return;
        }
        if (type.IsArray)
        {
            Append(sb, type.GetElementType()!);
            // Writes rank minus one commas: rank 1 gives [], rank 3 gives [,,].
            sb.Append('[').Append(',', type.GetArrayRank() - 1).Append(']');
            return;
        }
        if (type.IsPointer)
        {
            Append(sb, type.GetElementType()!);
            sb.Append('*');
            return;
        }
        if (type.IsGenericParameter)
        {
            sb.Append(type.Name);
            return;
        }
        // The FullName of a constructed generic type carries its arguments with their assembly
        // names, so the name is taken from the definition and the arguments are appended below.
        // For Action<int, string> the definition is System.Action`2, the cut at the tick leaves
        // System.Action, and the result is System.Action<int, string>.
        var name = (type.IsGenericType ? type.GetGenericTypeDefinition() : type).FullName ?? type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        sb.Append((tick < 0 ? name : name[..tick]).Replace('+', '.'));
        if (!type.IsGenericType)
            return;
        sb.Append('<');
        var args = type.GetGenericArguments();
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0)
                sb.Append(", ");
            Append(sb, args[i]);
        }
        sb.Append('>');
    }
}
