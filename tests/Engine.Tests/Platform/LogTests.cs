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

    public static IEnumerable<object[]> TextAndNumber() => new[]
    {
        new object[] { "扣除血量：", 1.96f },
        new object[] { "扣除血量：", 1f },
        new object[] { "扣除血量：", -3.5e-8f },
        new object[] { "扣除血量：", 1e7f },
        new object[] { "扣除血量：", float.MaxValue },
        new object[] { "扣除血量：", float.NaN },
        new object[] { "扣除血量：", float.NegativeInfinity },
        new object[] { "", 0.1f },
        new object[] { new string('長', 200) + "：", 2.5f }, // longer than the line's room on the stack
        new object[] { new string('x', 149) + "：", float.MaxValue }, // the text fits, the number does not
        new object[] { null!, 1.5f },                                     // no text, as a plain line takes it
        new object[] { "key 12", 345f },                     // the number completes a secret
    };

    /// <summary>A line of a text and a number reads exactly as the text plus the number's invariant text, on the
    /// console and at the listeners, in a culture that writes decimals with a comma.</summary>
    [Theory]
    [MemberData(nameof(TextAndNumber))]
    public void A_text_and_number_line_is_the_joined_text_to_the_last_character(string text, float number)
    {
        Log.AddSecret("key 12345");
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        var console = Console.Out;
        var wasOn = Log.ToConsole;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            string Run(Action write)
            {
                var sw = new StringWriter();
                Console.SetOut(sw);
                Log.ToConsole = true;
                _log.Clear();
                write();
                Log.ToConsole = false;
                return sw + "|" + string.Join("|", _log.Lines.Select(l => $"{l.Level}:{l.Message}"));
            }
            var joined = Run(() => Log.Info(text + number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal(joined, Run(() => Log.Info(text, number)));
            Assert.Contains("[info] ", joined);
        }
        finally
        {
            Console.SetOut(console);
            Log.ToConsole = wasOn;
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>Written to a console only (no listener), or to nobody, the line allocates nothing.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_text_and_number_line_allocates_nothing_without_a_listener(bool toConsole)
    {
        _log.Dispose();
        var console = Console.Out;
        var wasOn = Log.ToConsole;
        try
        {
            var sink = new StreamWriter(Stream.Null) { AutoFlush = true };
            Console.SetOut(sink);
            Log.ToConsole = toConsole;
            var allocated = TestSupport.AllocationMeter.Quietest(() =>
            {
                for (var i = 0; i < 100; i++) Log.Info("扣除血量：", i * 0.37f);
            });
            Assert.Equal(0, allocated);
        }
        finally
        {
            Console.SetOut(console);
            Log.ToConsole = wasOn;
        }
    }
}
