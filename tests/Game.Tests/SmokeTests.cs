namespace Game.Tests;

public class SmokeTests
{
    [Fact]
    public void Headless_entry_exits_cleanly() => Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "1" }));
}
