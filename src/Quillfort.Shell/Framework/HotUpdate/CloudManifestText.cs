using System.Text.Json;
using Hearth.Web;

/// <summary>Reads the cloud manifest's JSON text into a <see cref="CloudManifest"/>, member names matched exactly.</summary>
public static class CloudManifestText
{
    static readonly JsonSerializerOptions format = new() { IncludeFields = true };

    /// <summary>
    /// The manifest in a response body. A body cut off at the size limit is no manifest: it fails like one that does
    /// not parse, so the user gets the same tip and retry.
    /// </summary>
    public static CloudManifest Parse(HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.IsCutOff)
            throw new InvalidDataException($"配置文件超过 {ShellSettings.Current.MaxManifestBytes} 字节上限，未继续读取");
        return Parse(response.Text);
    }

    /// <summary>The manifest in the text; a text that is not one throws <see cref="JsonException"/>.</summary>
    public static CloudManifest Parse(string text) =>
        JsonSerializer.Deserialize<CloudManifest>(text, format) ?? throw new JsonException("The manifest is the JSON value null");
}
