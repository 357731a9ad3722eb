using Engine;
using Game.Data;
using Game.Fight;

namespace Game.Tests.Stage;

[Collection("Sequential")]
public class PlaneHitFrameCostTests
{
    /// <summary>
    /// The test stage's turret firing fans at the plane until hits come every half second (the hurt line on the
    /// console, the camera shake, the unhurtable half second): after warm-up, frames with hits allocate nothing.
    /// </summary>
    [Fact]
    public void Frames_in_which_the_plane_is_hit_allocate_nothing_after_warm_up()
    {
        using var s = new TestStage();
        var console = Console.Out;
        var wasOn = Log.ToConsole;
        try
        {
            s.Host.RunSeconds(2f); // the plane has flown in
            gameConfig.bulletMaxMax = 400;
            var t = s.Turret;
            t.m_ShotInv = 0.1f;
            t.m_Count = 7; // an odd fan: its middle shot flies at the plane
            t.m_Angle = 140f;
            t.m_Speed = 6f;
            t.Enabled = true;
            gameConfig.playerMaxHp = gameConfig.playerHp = 1e6f;
            var shake = GameObject.FindWithTag(Tags.PostHurt)!.GetComponent<CameraShake>()!;
            s.Host.RunSeconds(6f);
            Assert.True(gameConfig.playerHp < 1e6f - 3, "the plane was not hit during the warm-up");
            Assert.Empty(s.Errors);
            // What a player's run does with the line: the console takes it, nobody else listens.
            s.EndLogCapture();
            Console.SetOut(new StreamWriter(Stream.Null) { AutoFlush = true });
            Log.ToConsole = true;
            var hits = new List<float>(3); // one a round, room made before the rounds are measured
            var shaken = 0;
            var allocated = TestSupport.AllocationMeter.Quietest(() =>
            {
                var hp = gameConfig.playerHp;
                for (var f = 0; f < 150; f++)
                {
                    s.Host.RunFrame();
                    if (shake.nowStrength > 0.05f) shaken++;
                }
                hits.Add(hp - gameConfig.playerHp);
            });
            // Every round of three seconds had hits (a hit costs about 1 HP, at most two a second) and shakes.
            Assert.All(hits, lost => Assert.True(lost >= 1.9f, $"{lost} HP lost in a round"));
            Assert.True(shaken > 10, $"the camera shook in {shaken} frames");
            Assert.Equal(0, allocated);
        }
        finally
        {
            Console.SetOut(console);
            Log.ToConsole = wasOn;
        }
    }
}
