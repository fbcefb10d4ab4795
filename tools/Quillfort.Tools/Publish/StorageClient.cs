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
    public static AmazonS3Config Config(Uri? endpoint)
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
            config.AuthenticationRegion = Environment.GetEnvironmentVariable("AWS_REGION") is { Length: > 0 } region ? region : "us-east-1";
        }
        return config;
    }

    /// <summary>
    /// A client on the given credentials, or on the SDK's usual chain (environment variables, then the shared profile)
    /// when none are given; credentials never come from the command line.
    /// </summary>
    public static AmazonS3Client Create(Uri? endpoint, AWSCredentials? credentials = null) =>
        credentials is null ? new AmazonS3Client(Config(endpoint)) : new AmazonS3Client(credentials, Config(endpoint));
}
