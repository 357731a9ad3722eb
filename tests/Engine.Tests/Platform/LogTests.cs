namespace Engine.Tests.Platform;

[Collection("Sequential")]
public sealed class LogTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        Log.ClearSecretsForTests();
        _log.Dispose();
    }

    [Fact]
    public void Registered_secrets_never_reach_a_listener()
    {
        Log.AddSecret("k3y-Value-123");
        Log.AddSecret("k3y-Value");  // contained in the first: the longer one is masked whole
        Log.AddSecret("abc");        // too short to mask safely
        Log.Info("decrypting with k3y-Value-123 now");
        Log.Exception(new InvalidOperationException("bad key k3y-Value"), "cipher");
        Log.Warning("abc stays");

        var lines = _log.Lines.Select(l => l.Message).ToList();
        Assert.Equal("decrypting with *** now", lines[0]);
        Assert.StartsWith("cipher: InvalidOperationException: bad key ***", lines[1]);
        Assert.Equal("abc stays", lines[2]);
        Assert.DoesNotContain(lines, l => l.Contains("k3y"));
    }
}
