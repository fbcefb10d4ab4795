using System.Text.Json;

/// <summary>Reads the cloud manifest's JSON text into a <see cref="CloudManifest"/>, member names matched exactly.</summary>
public static class CloudManifestText
{
    static readonly JsonSerializerOptions format = new() { IncludeFields = true };

    /// <summary>The manifest in the text; a text that is not one throws <see cref="JsonException"/>.</summary>
    public static CloudManifest Parse(string text) =>
        JsonSerializer.Deserialize<CloudManifest>(text, format) ?? throw new JsonException("The manifest is the JSON value null");
}
