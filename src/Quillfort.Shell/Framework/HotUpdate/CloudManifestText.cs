using System.Text.Json;
using System.Text.Json.Serialization;
using Hearth.Web;

/// <summary>Reads the cloud manifest's JSON text into a <see cref="CloudManifest"/>, member names matched exactly.</summary>
public static class CloudManifestText
{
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
        JsonSerializer.Deserialize(text, CloudManifestJson.Default.CloudManifest) ?? throw new JsonException("The manifest is the JSON value null");
}

/// <summary>
/// The manifest's reader, written at build time: the runtime's reflection-based reader costs 30-55 ms of the main
/// thread on its first use, in the middle of every start. Fields, member names matched exactly, as the reflection
/// reader was set up.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(CloudManifest))]
internal sealed partial class CloudManifestJson : JsonSerializerContext;
