/*
 * Checks that the static Settings calls return a negative int, a float and non-ASCII text
 * unchanged through a memory store, which is swapped in for the test.
 */
using Engine.Storage;

namespace Engine.Tests;

[Collection("Sequential")]
public class SettingsFacadeTests
{
    [Fact]
    public void Numbers_read_back_in_their_own_kind_and_bad_text_gives_the_default()
    {
        var store = new MemorySettingsStore();
        var old = Settings.Store;
        Settings.Store = store;
        try
        {
            Settings.SetInt("i", -7);
            Settings.SetFloat("f", 0.1f);
            Settings.SetString("s", "中文");
            Assert.Equal(-7, Settings.GetInt("i"));
            Assert.Equal(0.1f, Settings.GetFloat("f"));
            Assert.Equal("中文", Settings.GetString("s"));
            // Text that is no number yields the caller's default, not an exception.
            Assert.Equal(5, Settings.GetInt("s", 5));
        }
        finally { Settings.Store = old; }
    }
}
