using System.Buffers;
using System.Text.Json;

/// <summary>One analytics event as it is spooled and posted: its id, when, which run, its name and its status.</summary>
public sealed record AnalyticsEvent(string Id, string Time, string Session, string Name, string Status)
{
    /// <summary>The status of an event that marks the start of something (a page, a count).</summary>
    public const string StatusStart = "start";

    /// <summary>The status of an event that marks a result (a level won or lost).</summary>
    public const string StatusComplete = "complete";

    /// <summary>A new event of this moment with a fresh id.</summary>
    public static AnalyticsEvent Create(string session, string name, string status) =>
        new(Guid.NewGuid().ToString("N"), DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture), session, name, status);

    /// <summary>The event as one JSON object, without a line end.</summary>
    public byte[] ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(160);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", Id);
            w.WriteString("time", Time);
            w.WriteString("session", Session);
            w.WriteString("name", Name);
            w.WriteString("status", Status);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The event of a JSON object, or none when it lacks an id or a name.</summary>
    public static AnalyticsEvent? FromJson(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
            return null;
        var id = Text(element, "id");
        var name = Text(element, "name");
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(name))
            return null;
        return new AnalyticsEvent(id, Text(element, "time") ?? "", Text(element, "session") ?? "", name, Text(element, "status") ?? "");
    }

    static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
