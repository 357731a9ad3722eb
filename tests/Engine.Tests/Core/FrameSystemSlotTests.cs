/*
 * Checks that World calls a frame system in the slots its type supplies code for, and in no
 * others. Small IFrameSystem classes supply that code through public, explicit, inherited or
 * interface-default methods, and each call appends "system.slot" to the static SlotJournal. The
 * test adds one set of systems to World, runs a single frame, and compares the journal with a list
 * built from a hand-written table of slots. Journal and World are both shared, so the journal is
 * cleared before the frame and the systems are removed after it.
 */
namespace Engine.Tests.Core;

/// <summary>Frame systems written in every way a type can give a slot its code, each noting the slots it ran.</summary>
internal static class SlotJournal
{
    public static readonly List<string> Lines = new();
    public static void Add(string system, string slot) => Lines.Add($"{system}.{slot}");
}

internal sealed class EverySlot : IFrameSystem
{
    public int Order => 5;
    public void FrameStart() => SlotJournal.Add("every", "FrameStart");
    public void PhysicsStep(float stepTime) => SlotJournal.Add("every", "PhysicsStep");
    public void AfterUpdate() => SlotJournal.Add("every", "AfterUpdate");
    public void Late() => SlotJournal.Add("every", "Late");
    public void SceneSwitch() => SlotJournal.Add("every", "SceneSwitch");
    public void BeforeDraw() => SlotJournal.Add("every", "BeforeDraw");
    public void Draw() => SlotJournal.Add("every", "Draw");
}

internal sealed class ExplicitSlots : IFrameSystem
{
    int IFrameSystem.Order => 1;
    void IFrameSystem.Late() => SlotJournal.Add("explicit", "Late");
    void IFrameSystem.Draw() => SlotJournal.Add("explicit", "Draw");
}

internal class StartsFrames : IFrameSystem
{
    public virtual int Order => 2;
    /// <summary>
    /// Not virtual, but it logs through Name, so the same inherited body writes
    /// "derived.FrameStart" for an InheritsAndAdds.
    /// </summary>
    public void FrameStart() => SlotJournal.Add(Name, "FrameStart");
    protected virtual string Name => "base";
}

/// <summary>
/// IFrameSystem is listed again because C# allows the explicit BeforeDraw only in a type that names
/// the interface itself.
/// </summary>
internal sealed class InheritsAndAdds : StartsFrames, IFrameSystem
{
    public override int Order => 3;
    protected override string Name => "derived";
    void IFrameSystem.BeforeDraw() => SlotJournal.Add("derived", "BeforeDraw");
}

internal interface IStepsByDefault : IFrameSystem
{
    /// <summary>
    /// The body lives in the interface, so StepsByDefault has a PhysicsStep without declaring one.
    /// </summary>
    void IFrameSystem.PhysicsStep(float stepTime) => SlotJournal.Add("by default", "PhysicsStep");
}

internal sealed class StepsByDefault : IStepsByDefault
{
    public int Order => 4;
}

/// <summary>Adds a later system in its frame start and removes it again in the late slot.</summary>
internal sealed class AddsAnother : IFrameSystem
{
    public readonly EverySlot Added = new();
    public int Order => 0;
    public void FrameStart() { SlotJournal.Add("adder", "FrameStart"); World.AddSystem(Added); }
    public void Late() { SlotJournal.Add("adder", "Late"); World.RemoveSystem(Added); }
}

[Collection("Sequential")]
public sealed class FrameSystemSlotTests : WorldTest
{
    private static readonly string[] SlotOrder = { "FrameStart", "PhysicsStep", "AfterUpdate", "Late", "SceneSwitch", "BeforeDraw", "Draw" };

    /// <summary>
    /// Each name must match an arm of the test's switch; an unmatched one would silently run as the
    /// mid-frame case.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "every slot", "explicit", "inherited and added", "by a derived interface", "none", "added and removed mid-frame" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_system_runs_in_exactly_the_slots_its_type_has_code_for_in_the_frame_and_system_order(string shape)
    {
        // The reference is the rule: each slot in frame order, in it every system by order that has its own code for it.
        IFrameSystem[] systems = shape switch
        {
            "every slot" => new IFrameSystem[] { new EverySlot(), new ExplicitSlots() },
            "explicit" => new IFrameSystem[] { new ExplicitSlots() },
            "inherited and added" => new IFrameSystem[] { new InheritsAndAdds(), new StartsFrames(), new EverySlot() },
            "by a derived interface" => new IFrameSystem[] { new StepsByDefault(), new ExplicitSlots() },
            "none" => new IFrameSystem[] { new NullSystem(), new ExplicitSlots() },
            _ => new IFrameSystem[] { new AddsAnother(), new ExplicitSlots() },
        };
        // Keys are the names the systems journal under. "none" has no entry, so its lookup gives
        // null and it is expected in no slot.
        var slotsOf = new Dictionary<string, string[]>
        {
            ["every"] = SlotOrder,
            ["explicit"] = new[] { "Late", "Draw" },
            ["base"] = new[] { "FrameStart" },
            ["derived"] = new[] { "FrameStart", "BeforeDraw" },
            ["by default"] = new[] { "PhysicsStep" },
            ["adder"] = new[] { "FrameStart", "Late" },
        };
        // By order: adder 0, explicit 1, base 2, derived 3, by default 4, every 5.
        var named = new List<(int Order, string Name)>();
        // InheritsAndAdds is tested before StartsFrames, since it would match that pattern too.
        foreach (var s in systems)
            named.Add(s switch
            {
                EverySlot => (5, "every"),
                ExplicitSlots => (1, "explicit"),
                InheritsAndAdds => (3, "derived"),
                StartsFrames => (2, "base"),
                StepsByDefault => (4, "by default"),
                AddsAnother => (0, "adder"),
                _ => (9, "none"),
            });
        // Added in array order, which can differ from Order (every 5 before explicit 1), so the
        // comparison also covers sorting.
        foreach (var s in systems) World.AddSystem(s);
        try
        {
            SlotJournal.Lines.Clear();
            long steps = World.StepCount;
            Host.RunFrame();
            steps = World.StepCount - steps;
            var expected = new List<string>();
            foreach (var slot in SlotOrder)
            {
                var inSlot = named.OrderBy(n => n.Order).Where(n => slotsOf.GetValueOrDefault(n.Name)?.Contains(slot) == true).ToList();
                // The added one joins after the adder, from the frame start on, until the late slot removes it.
                bool added = shape == "added and removed mid-frame" && Array.IndexOf(SlotOrder, slot) <= Array.IndexOf(SlotOrder, "Late");
                // In Late the adder, at order 0, removes it before its turn. With one physics step
                // the whole journal is adder.FrameStart, every.FrameStart, every.PhysicsStep,
                // every.AfterUpdate, adder.Late, explicit.Late, explicit.Draw.
                if (added && slot != "Late") inSlot.Add((5, "every"));
                int repeats = slot == "PhysicsStep" ? (int)steps : 1;
                // A frame may hold several physics steps; each runs through all the systems before
                // the next begins.
                for (int k = 0; k < repeats; k++) expected.AddRange(inSlot.Select(n => $"{n.Name}.{slot}"));
            }
            // Without a step, the PhysicsStep expectation would be empty and prove nothing.
            Assert.True(steps >= 1);
            Assert.Equal(expected, SlotJournal.Lines);
        }
        finally
        {
            foreach (var s in systems) World.RemoveSystem(s);
            // Late has normally removed it already; this covers a frame that failed before then.
            if (systems[0] is AddsAnother a) World.RemoveSystem(a.Added);
        }
    }
}
