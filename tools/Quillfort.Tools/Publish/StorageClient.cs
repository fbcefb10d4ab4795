using Amazon.Runtime;
using Amazon.S3;

namespace Quillfort.Tools.Publish;

/// <summary>The storage client every publish uses, set up so that S3-compatible stores keep the exact bytes sent.</summary>
public static class StorageClient
{
    /// <summary>
    /// Checksums only where an operation requires one, and (in each put) no aws-chunked body: stores that do not know
    /// that framing keep it as part of the object. A custom endpoint gets path-style addressing, which S3-compatible
    /// stores expect, and a signing region even when none is configured.
    /// </summary>
    public static AmazonS3Config Config(Uri? endpoint, string? region = null)
    {
        var config = new AmazonS3Config
        {
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            MaxErrorRetry = 2,
        };
        if (endpoint is not null)
        {
            config.ServiceURL = endpoint.ToString();
            config.ForcePathStyle = true;
            config.AuthenticationRegion = region ?? (Environment.GetEnvironmentVariable("AWS_REGION") is { Length: > 0 } fromEnvironment ? fromEnvironment : "us-east-1");
        }
        else if (region is not null)
        {
            config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(region);
        }
        else if (FallbackRegionFactory.GetRegionEndpoint() is null)
        {
            // The SDK looks in the environment and the profile; with nothing found it would throw from deep inside.
            throw new ToolUsageException("no storage region: give --region (such as eu-west-1), set AWS_REGION, or set region in the AWS profile (~/.aws/config); for an S3-compatible store give --endpoint");
        }
        return config;
    }

    /// <summary>
    /// A client on the given credentials, or on the SDK's usual chain (environment variables, then the shared profile)
    /// when none are given; credentials never come from the command line.
    /// </summary>
    public static AmazonS3Client Create(Uri? endpoint, AWSCredentials? credentials = null, string? region = null) =>
        credentials is null ? new AmazonS3Client(Config(endpoint, region)) : new AmazonS3Client(credentials, Config(endpoint, region));

    /// <summary>A --region value: a region's system name (letters, digits and dashes, such as eu-west-1).</summary>
    public static string? ParseRegion(string? text) =>
        text is null ? null
        : text.Length is > 0 and <= 32 && text.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-') && char.IsAsciiLetterLower(text[0])
            ? text
            : throw new ToolUsageException($"--region needs a region's name such as eu-west-1, not \"{text}\"");
}
