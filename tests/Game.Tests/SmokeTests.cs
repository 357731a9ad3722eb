/*
 * Runs the program's entry point in-process, once headless for three frames with a settings
 * folder, and then with bad command lines that must return 2. Main changes static state, so the
 * class joins the Sequential collection.
 */
using Engine.Storage;

namespace Game.Tests;

[Collection("Sequential")]
public class SmokeTests
{
    [Fact]
    public void Headless_entry_runs_frames_and_stores_settings_in_the_folder_it_is_given()
    {
        var dir = Path.Combine(Path.GetTempPath(), "game-smoke-" + Guid.NewGuid().ToString("N"));
        var old = Settings.Store;
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "3", "--settings", dir }));
            var store = Assert.IsType<FileSettingsStore>(Settings.Store);
            Assert.Equal(Path.GetFullPath(dir), Path.GetFullPath(store.Directory));
        }
        finally
        {
            // Runs even after a failed assertion, so later tests do not inherit this store or
            // folder.
            Settings.Store = old;
            StoragePaths.Configure(null);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    [InlineData("--screenshot")]
    public void A_bad_command_line_exits_2(params string[] args) => Assert.Equal(2, Program.Main(args));
}
