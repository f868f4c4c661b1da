using Amazon.Runtime;
using Amazon.S3;

namespace Quorvale.Content.Storage;

/// <summary>How to reach the storage service: its endpoint and region, and the credentials to sign requests with.</summary>
/// <remarks>
/// Anything not given falls back to the usual environment variables (AWS_ENDPOINT_URL_S3 or AWS_ENDPOINT_URL,
/// AWS_REGION or AWS_DEFAULT_REGION, AWS_ACCESS_KEY_ID with AWS_SECRET_ACCESS_KEY and AWS_SESSION_TOKEN), then to the
/// SDK's own search (AWS_PROFILE and the shared credentials file). Keys are never taken on the command line, where
/// every user of the machine could read them.
/// </remarks>
public sealed record StorageConnection(Uri? Endpoint, string? Region)
{
    public const string DefaultRegion = "us-east-1";

    /// <summary>The connection with what was not given read from the environment.</summary>
    /// <exception cref="FormatException">An endpoint that is not an absolute http or https address.</exception>
    public static StorageConnection FromEnvironment(string? endpoint, string? region, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        endpoint = NonEmpty(endpoint) ?? NonEmpty(environment("AWS_ENDPOINT_URL_S3")) ?? NonEmpty(environment("AWS_ENDPOINT_URL"));
        region = NonEmpty(region) ?? NonEmpty(environment("AWS_REGION")) ?? NonEmpty(environment("AWS_DEFAULT_REGION"));
        if (endpoint is null)
        {
            return new StorageConnection(null, region);
        }

        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            throw new FormatException($"the storage endpoint '{endpoint}' is not an http:// or https:// address.");
        }

        return new StorageConnection(uri, region);
    }

    /// <summary>A client for this connection; without <paramref name="credentials"/>, they come from the environment or the SDK's search.</summary>
    /// <exception cref="StorageException">No credentials are given and none can be found.</exception>
    public AmazonS3Client CreateClient(AWSCredentials? credentials = null)
    {
        var config = new AmazonS3Config
        {
            // Gateways other than the original service take the plain Content-MD5 check, not the newer trailing checksums.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = TimeSpan.FromMinutes(5),
            MaxErrorRetry = 3,
        };
        if (Endpoint is not null)
        {
            config.ServiceURL = Endpoint.ToString();
            config.ForcePathStyle = true;
            config.AuthenticationRegion = Region ?? DefaultRegion;
        }
        else
        {
            config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(Region ?? DefaultRegion);
        }

        try
        {
            return credentials is null ? new AmazonS3Client(config) : new AmazonS3Client(credentials, config);
        }
        catch (AmazonClientException ex)
        {
            throw new StorageException($"no storage credentials: set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY (or AWS_PROFILE). {ex.Message}", ex);
        }
    }

    /// <summary>Where the service is, for messages.</summary>
    public override string ToString() => Endpoint?.ToString() ?? $"AWS region {Region ?? DefaultRegion}";

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
