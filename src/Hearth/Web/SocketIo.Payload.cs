using System.Text.Json;
using SocketIOClient;

namespace Hearth.Web;

public static partial class SocketIo
{
    /// <summary>The arguments of an incoming event or of an acknowledgement, as JSON values.</summary>
    public sealed class Payload
    {
        readonly SocketIOResponse response;
        readonly Socket socket;

        internal Payload(string eventName, SocketIOResponse response, Socket socket)
        {
            EventName = eventName;
            this.response = response;
            this.socket = socket;
            // The package's document may not outlive its callback; the copies do.
            var values = new JsonElement[response.Count];
            for (var i = 0; i < values.Length; i++)
                values[i] = response.GetValue(i).Clone();
            Arguments = values;
            Attachments = response.InComingBytes is { Count: > 0 } bytes ? bytes.Select(b => b.ToArray()).ToArray() : [];
        }

        /// <summary>The binary attachments, in order; the arguments hold placeholders {"_placeholder":true,"num":i} for them.</summary>
        public IReadOnlyList<byte[]> Attachments { get; }

        /// <summary>The event's name; for an acknowledgement, the name of the event it answers.</summary>
        public string EventName { get; }

        /// <summary>The arguments as JSON values.</summary>
        public IReadOnlyList<JsonElement> Arguments { get; }

        /// <summary>How many arguments came.</summary>
        public int Count => Arguments.Count;

        /// <summary>The argument at the index as a JSON value.</summary>
        public JsonElement GetValue(int index) => Arguments[CheckIndex(index)];

        /// <summary>The argument at the index read as a T (public fields and properties by their exact names).</summary>
        public T? GetValue<T>(int index) => Arguments[CheckIndex(index)].Deserialize<T>(Json);

        /// <summary>
        /// Answers the server's acknowledgement request for this event with the given arguments. The server ignores
        /// an answer it did not ask for.
        /// </summary>
        public void Ack(params object?[] args)
        {
            ArgumentNullException.ThrowIfNull(args);
            socket.QueueAck(EventName, response, args);
        }

        /// <summary>The arguments as one JSON array.</summary>
        public override string ToString() => JsonSerializer.Serialize(Arguments, Json);

        int CheckIndex(int index)
        {
            if ((uint)index >= (uint)Arguments.Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"Event {EventName} has {Arguments.Count} argument(s)");
            return index;
        }
    }
}
