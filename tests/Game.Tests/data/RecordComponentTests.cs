/*
 * Runs the record and clock components inside a headless engine host, where adding a component and
 * running frames does the work that other tests do by calling the static methods. Results are read
 * from the static records afterwards. As these outlive a test, the constructor and Dispose both
 * reset them, and xUnit creates a new instance per test.
 */
using Engine;
using Engine.Hosting;
using Game.Data;

namespace Game.Tests.Data;

[Collection("Sequential")]
public class RecordComponentTests : IDisposable
{
    private readonly DataTestKit _kit = new();

    public RecordComponentTests()
    {
        ClassWideState.ResetForTests();
        Log.ToConsole = false;
        // The engine's own resources and scene manager serve here, as in the game.
        DataServices.SystemLanguageName = () => "ChineseSimplified";
        // The kit field is built before this body runs, so the hooks set here win over the kit's.
        // The clock test turns the network on again for itself.
        DataServices.IsNetworkReachable = () => false;
        Engine.Storage.Settings.SetInt(GameTimeManager.DeviceFallbackKey, 0);
    }

    public void Dispose()
    {
        ClassWideState.ResetForTests();
        _kit.Dispose();
    }

    [Fact]
    public void Record_components_load_at_creation()
    {
        var host = new HeadlessHost(1f / 60f);
        var go = new GameObject("Records");
        var user = go.AddComponent<UserConfig>();
        go.AddComponent<LanguageConfig>();
        go.AddComponent<AllConfig>();
        go.AddComponent<ScenceConfig>();
        host.RunFrame();
        Assert.Same(user, UserConfig.Instance);
        Assert.True(UserConfig.IsLoaded && AllConfig.IsLoaded && ScenceConfig.IsLoaded);
        Assert.Equal("ChineseSimplified", LanguageConfig.LanguageIndex);
        Assert.Equal(8, AllConfig.GetWorldCount());

        // A later scene's scene-record component keeps the live record.
        var live = ScenceConfig.jsonData;
        new GameObject("More").AddComponent<ScenceConfig>();
        host.RunFrame();
        Assert.Same(live, ScenceConfig.jsonData);
    }

    [Fact]
    public void Clock_component_ticks_with_scaled_time_and_refetches_once_in_the_next_frame()
    {
        // A quarter second is exact in binary, so four frames take 59 to exactly 60 without
        // rounding error.
        var host = new HeadlessHost(0.25f);
        int fetches = 0;
        DataServices.IsNetworkReachable = () => true;
        // The answer lies on the 28th while the clock starts on the 27th, so day 28 can show that
        // the fetched time was applied.
        DataServices.GetText = (_, _) => { fetches++; return new DataHttpResult(true, 200, """{"sysTime2":"2026-12-28 00:00:01"}""", DataHttpError.None); };
        GameTimeManager.year = 2026; GameTimeManager.month = 12; GameTimeManager.day = 27;
        GameTimeManager.hour = 23; GameTimeManager.minite = 59; GameTimeManager.second = 59;
        GameTimeManager.GameTimeToUnix();
        new GameObject("Clock").AddComponent<GameTimeManager>();

        // With the scale at 0, frames still run but add no game time.
        Time.TimeScale = 0f;
        host.RunFrames(3);
        Assert.Equal(59f, GameTimeManager.second);

        Time.TimeScale = 1f;
        host.RunFrames(4); // 59 + 4 x 0.25: the carry makes hour 24 and schedules the fetch
        Assert.Equal(24, GameTimeManager.hour);
        Assert.Equal(0, fetches);
        host.RunFrame();
        Assert.Equal(1, fetches);
        Assert.Equal((28, 0), (GameTimeManager.day, GameTimeManager.hour));
        // More frames must not fetch again: the request made by the carry is used up once served.
        host.RunFrames(5);
        Assert.Equal(1, fetches);
    }
}
