namespace Hearth.Web;

/// <summary>A secure request was answered with a redirect to an insecure (http) address, which is not followed.</summary>
public sealed class InsecureRedirectException(string message) : HttpRequestException(message);
