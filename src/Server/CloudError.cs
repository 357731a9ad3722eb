namespace Cloud.Server;

/// <summary>The service's error codes; every error answers <c>{"code": n, "error": "text"}</c>.</summary>
public static class CloudError
{
    /// <summary>No account matches the name and password, or no object has the id.</summary>
    public const int NotFound = 101;
    public const int InvalidField = 105;
    public const int InvalidJson = 107;
    public const int BodyTooLarge = 112;
    public const int NotAllowed = 119;
    public const int NameTaken = 202;
    public const int InvalidSession = 209;
    public const int Internal = 1;

    public static IResult Answer(int status, int code, string error) =>
        Results.Json(new ErrorBody(code, error), statusCode: status);

    public sealed record ErrorBody(int code, string error);
}

/// <summary>A request that cannot be served; the handler's caller turns it into the error answer.</summary>
public sealed class CloudException(int status, int code, string error) : Exception(error)
{
    public int Status { get; } = status;
    public int Code { get; } = code;
}
