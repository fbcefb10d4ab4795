namespace Hearth.Web;

/// <summary>Reads a whole resource by address: http(s)://, file://, jar:file://archive!/entry or a plain path.</summary>
public static class WebFetch
{
    /// <summary>Starts reading the address; the operation is done at the start of a later frame.</summary>
    public static WebFetchOperation Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var operation = new WebFetchOperation(url);
        operation.Start();
        return operation;
    }
}
