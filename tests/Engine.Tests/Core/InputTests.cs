/*
 * Plays scripted rows of input, one row per frame, and compares the whole visible key state with
 * the text the row expects. Keys_go_down_stay_held_and_come_up_in_the_frames_their_feeds_fall_in
 * splits a row at the bar, feeds the left part to Input, runs one frame and matches the right part
 * against Shown. State carries over from row to row within a sequence, so a row's expectation
 * depends on the rows above it.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>Keys fed by a host between frames, as the frame turns them into held, pressed and released.</summary>
[Collection("Sequential")]
public sealed class InputTests : WorldTest
{
    /// <summary>
    /// Shown lists keys in this order, not in the order they were fed: "F12+ Escape+" still reads
    /// "Escape,F12". A key missing here would go unseen in the text, so a new row that uses another
    /// key needs it added.
    /// </summary>
    private static readonly Key[] Looked = { Key.A, Key.Space, Key.Escape, Key.F12 };

    // Each frame: what the host feeds before it ("A+" down, "A-" up, "P+"/"P-" the pointer, several apart by spaces),
    // then what the frame shows for the watched keys and whether any key (or the pointer) went down.
    public static TheoryData<string, string[]> Sequences => new()
    {
        { "a press held over quiet frames, then let go", new[]
        {
            "|held - down - up - any 0", "|held - down - up - any 0",
            "A+|held A down A up - any 1", "|held A down - up - any 0", "|held A down - up - any 0",
            "A-|held - down - up A any 0", "|held - down - up - any 0", "|held - down - up - any 0",
        } },
        { "a host that feeds every key every frame", new[]
        {
            "A-|held - down - up - any 0",
            "A+|held A down A up - any 1", "A+|held A down - up - any 0",
            "A-|held - down - up A any 0", "A-|held - down - up - any 0",
            "A+|held A down A up - any 1",
        } },
        { "two keys overlapping", new[]
        {
            "A+|held A down A up - any 1", "Space+|held A,Space down Space up - any 1",
            "A-|held Space down - up A any 0", "|held Space down - up - any 0",
            "Space-|held - down - up Space any 0", "|held - down - up - any 0",
        } },
        { "pressed and let go between two frames, then pressed", new[]
        {
            "|held - down - up - any 0", "A+ A-|held - down - up - any 0", "A+|held A down A up - any 1",
        } },
        { "the back key and the last key at once after quiet frames", new[]
        {
            "|held - down - up - any 0", "|held - down - up - any 0",
            "F12+ Escape+|held Escape,F12 down Escape,F12 up - any 1 back", "|held Escape,F12 down - up - any 0",
            "Escape- F12-|held - down - up Escape,F12 any 0", "Escape+|held Escape down Escape up - any 1 back",
        } },
        { "a pointer press among quiet keys, with and without a key held", new[]
        {
            "|held - down - up - any 0", "P+|held - down - up - any 1", "|held - down - up - any 0",
            "P-|held - down - up - any 0", "A+|held A down A up - any 1", "|held A down - up - any 0",
            "P+|held A down - up - any 1", "|held A down - up - any 0", "P-|held A down - up - any 0",
        } },
        { "a reset while a key is held", new[]
        {
            "A+|held A down A up - any 1", "reset|held - down - up - any 0", "|held - down - up - any 0",
            "A+|held A down A up - any 1",
        } },
    };

    /// <summary>
    /// Edges come from comparing frames, not from counting feeds: "A+" fed in two frames running
    /// shows down in the first one alone, and "A+ A-" before a single frame shows nothing at all
    /// for the key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Keys_go_down_stay_held_and_come_up_in_the_frames_their_feeds_fall_in(string name, string[] frames)
    {
        for (int f = 0; f < frames.Length; f++)
        {
            var parts = frames[f].Split('|');
            // An empty left part yields no feeds, which makes a quiet frame.
            foreach (var feed in parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Takes effect before the frame runs, so the held key vanishes without showing as
                // up.
                if (feed == "reset") { Input.Reset(); continue; }
                // Tested before the key parse, so a key whose name starts with P cannot be written
                // in a row.
                if (feed[0] == 'P') { Input.FeedPointer(feed[1] == '+', Vector2.Zero); continue; }
                // The last character is the direction and the rest the key name: "Space-" becomes
                // Key.Space, false.
                Input.FeedKey(Enum.Parse<Key>(feed[..^1]), feed[^1] == '+');
            }
            Host.RunFrame();
            // Matching the full text also catches a state that should not be there, such as a
            // stray up.
            Assert.True(parts[1] == Shown(), $"{name}, frame {f}: {Shown()}, expected {parts[1]}");
        }
    }

    /// <summary>
    /// Writes the state in the rows' own format. With A newly pressed it gives "held A down A up -
    /// any 1"; " back" is added just when BackPressed is set, so spacing and order here must match
    /// the rows exactly.
    /// </summary>
    private static string Shown()
    {
        string Of(Func<Key, bool> test)
        {
            var keys = Looked.Where(test).Select(k => k.ToString()).ToArray();
            return keys.Length == 0 ? "-" : string.Join(",", keys);
        }
        return $"held {Of(Input.GetKey)} down {Of(Input.GetKeyDown)} up {Of(Input.GetKeyUp)} any {(Input.AnyKeyDown ? 1 : 0)}"
            + (Input.BackPressed ? " back" : "");
    }
}
