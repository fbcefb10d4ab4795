using System.Text.Json;

namespace Hearth.Web;

/// <summary>
/// The Socket.IO client: a <see cref="Manager"/> for one server address and its options, and the
/// <see cref="Socket"/> it opens. Every callback runs on the main thread.
/// </summary>
public static partial class SocketIo
{
    /// <summary>How event arguments are written and read: public fields count as well as properties.</summary>
    internal static JsonSerializerOptions NewJsonOptions() => new() { IncludeFields = true };

    internal static readonly JsonSerializerOptions Json = NewJsonOptions();
}
