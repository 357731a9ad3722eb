namespace Game.Online;

/// <summary>
/// One answer of the cloud client: a value on success, otherwise the error text. Error texts hold a JSON object
/// with "code" and "error" (the service's own, or one the client makes for a request that got no answer).
/// </summary>
public readonly record struct CloudAnswer<T>(bool Ok, T? Value, string Error)
{
    public static CloudAnswer<T> Success(T value) => new(true, value, "");
    public static CloudAnswer<T> Failure(string error) => new(false, default, error ?? "");
}
