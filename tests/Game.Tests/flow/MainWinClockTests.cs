/*
 * Builds the main scene while its three time sources point at a server that stays silent, then
 * measures the time up to the first frame and the slowest of the sixty frames after it. The
 * addresses have to be stored before BeginFetch starts, and the clock is left unset so that the
 * start-up really needs a time.
 */
using System.Diagnostics;
using Engine.Storage;
using Game.Data;
using Game.Tests.Data;

namespace Game.Tests.Flow;

/// <summary>The main screen on a network whose time services accept and never answer.</summary>
[Collection("Sequential")]
public sealed class MainWinClockTests
{
    [Fact]
    public void The_first_MainWin_frame_comes_within_four_seconds_and_no_later_frame_waits_on_the_network()
    {
        using var silent = new SilentServer();
        // Started before the scene is built because the constructor itself runs the first frames,
        // so the limit covers loading as well.
        var clock = Stopwatch.StartNew();
        using var s = new MainWinScene(beforeRecords: () =>
        {
            Settings.SetString(GameTimeManager.Source1Key, silent.Url("a"));
            Settings.SetString(GameTimeManager.Source2Key, silent.Url("b"));
            Settings.SetString(GameTimeManager.Source3Key, silent.Url("c"));
            GameTimeManager.BeginFetch(); // as the executable does at boot
        }, setClock: false);
        var first = clock.Elapsed;
        Assert.True(first < TimeSpan.FromSeconds(4), $"first frame after {first.TotalSeconds:0.00} s");
        Assert.NotEqual(0, GameTimeManager.year); // the device clock serves meanwhile

        long slowest = 0;
        for (int i = 0; i < 60; i++)
        {
            clock.Restart();
            s.Host.RunFrame();
            slowest = Math.Max(slowest, clock.ElapsedMilliseconds);
        }
        Assert.True(slowest < 500, $"a frame took {slowest} ms");
        Assert.All(s.Errors, e => Assert.DoesNotContain("Exception", e));
    }
}
