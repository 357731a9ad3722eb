/*
 * Builds forty objects that each carry an endless move, an endless sequence, a looping animator
 * and a repeating behaviour tree, then measures the memory allocated while the host runs frames.
 * Setup and warm-up come before the measured stretch, because building tweens, bindings and trees
 * does allocate. The expected figure is exactly zero, so a single boxed value or closure per frame
 * in these systems fails the test.
 */
using System.Numerics;
using Engine.Animation;
using Engine.BehaviourTrees;
using Engine.Hosting;
using Engine.Tests.BehaviourTrees;
using Engine.Tests.Core;
using Engine.Tweens;
using Tw = Engine.Tweens.Tweens;

namespace Engine.Tests.Tweens;

/// <summary>Steady frames of running tweens, sequences, animators and trees allocate nothing.</summary>
[Collection("Sequential")]
public sealed class MotionAllocationTests : WorldTest
{
    [Fact]
    public void Steady_motion_frames_allocate_nothing()
    {
        Tw.ResetForTests();
        var host = new HeadlessHost(1f / 60f);
        var controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "velocityX", Type = AnimatorParameterType.Float } },
            States =
            {
                new AnimatorState
                {
                    // Nothing here sets velocityX, so the transition with its threshold of 99 is
                    // not meant to fire while the clip loops.
                    Name = "Fly",
                    Clip = new AnimationClip
                    {
                        Length = 1f, Loop = true,
                        Tracks =
                        {
                            new AnimationTrack { Property = "position.x", Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f) },
                            new AnimationTrack { Property = "rotation.z", Curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 30f) },
                        },
                    },
                    Transitions = { new AnimatorTransition { To = "Fly", Conditions = { new AnimatorCondition { Parameter = "velocityX", Mode = ConditionMode.Greater, Threshold = 99f } } } },
                },
            },
        };
        // The wait of 0.05 s is about three frames at 60 per second, so tasks finish and start
        // again many times within the measured frames.
        var tree = new BehaviourTreeData
        {
            Root = new TaskData("Repeater", new TaskData("Sequence", new TaskData("Wait").With("WaitTime", "0.05"), new TaskData("ClimbTask"))).With("RepeatForever", "true"),
        };
        // The tweens are long (100 s a pass for the move, 51 s for the sequence), so 120 measured
        // frames, or 2 s, stay in steady motion.
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("e" + i);
            go.Transform.TweenMove(new Vector3(i, 5f, 0f), 100f).SetLoops(-1, LoopType.Yoyo);
            Tw.Sequence().Append(go.Transform.TweenScale(2f, 50f)).AppendInterval(1f).SetLoops(-1);
            go.AddComponent<Animator>().Controller = controller;
            go.AddComponent<BehaviourTreeOwner>().Tree = tree;
        }
        host.RunFrames(30); // warm up: first samples, bindings, trees built
        var allocated = AllocationMeter.Quietest(() =>
        {
            host.RunFrames(120);
        });
        Assert.Equal(0, allocated);
    }
}
