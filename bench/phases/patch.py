"""Patches a per-phase Stopwatch timer into a copy of the tree (see build.sh); never run it on the tree itself.

World.RunFrame marks the end of each phase and adds the ticks since the previous mark to World.PT[k]; the physics
system's step and the fixed-update hooks add theirs; the bench's plain loop clears the sums before its timed frames
and prints each one as µs a frame. Slots: 0 frame start (time, input, systems' frame start, Start hooks),
1 physics (the whole fixed-step loop), 2 Update hooks, 3 after-update slot, timed calls and routines, 4 late
(LateUpdate hooks and the systems' late slot), 5 destroys and the scene switch, 6 drawing; within physics:
8 FixedUpdate hooks, 9 bodies' integration, 10 colliders' sync, 11 collision pass, 12 contact calls.
Each patch names the exact lines it goes in front of or around; when the code there changes, the script stops with
the file and the line it no longer finds, and that anchor needs adapting.
"""
import os
import sys

root = sys.argv[1]


def patch(path, pairs):
    full = os.path.join(root, path)
    with open(full, encoding="utf-8") as f:
        text = f.read()
    for anchor, replacement in pairs:
        if anchor not in text:
            sys.exit(f"patch.py: {path}: no longer holds {anchor.strip().splitlines()[0]!r}")
        text = text.replace(anchor, replacement, 1)
    with open(full, "w", encoding="utf-8") as f:
        f.write(text)


TS = "System.Diagnostics.Stopwatch.GetTimestamp()"

patch("src/Engine/Core/World.Frame.cs", [
    ("    private static void RunFrame(float unscaledDeltaTime)\n    {",
     "    public static readonly long[] PT = new long[16];\n"
     "    static long _pt;\n"
     f"    static void M(int k) {{ long n = {TS}; PT[k] += n - _pt; _pt = n; }}\n"
     "    private static void RunFrame(float unscaledDeltaTime)\n    {\n"
     f"        _pt = {TS};"),
    ("        Phase = FramePhase.Physics;\n",
     "        M(0);\n        Phase = FramePhase.Physics;\n"),
    ("        Phase = FramePhase.Update;\n        RunUpdates();",
     "        M(1);\n        Phase = FramePhase.Update;\n        RunUpdates();\n        M(2);"),
    ("        Phase = FramePhase.LateUpdate;\n        RunLateUpdates();",
     "        M(3);\n        Phase = FramePhase.LateUpdate;\n        RunLateUpdates();\n        M(4);"),
    ("        Phase = FramePhase.Draw;\n",
     "        M(5);\n        Phase = FramePhase.Draw;\n"),
    ("        Phase = FramePhase.EndOfFrame;\n",
     "        M(6);\n        Phase = FramePhase.EndOfFrame;\n"),
    ("            RunFixedUpdates();\n",
     f"            long a0 = {TS};\n            RunFixedUpdates();\n            PT[8] += {TS} - a0;\n"),
])

patch("src/Engine/Physics/PhysicsSystem.cs", [
    ("        Integrate(stepTime);\n",
     f"        long a = {TS};\n        Integrate(stepTime);\n"
     f"        long b = {TS}; Engine.World.PT[9] += b - a;\n"),
    ("        Collision.Step();\n        Dispatch();",
     f"        long c = {TS}; Engine.World.PT[10] += c - b;\n        Collision.Step();\n"
     f"        long d = {TS}; Engine.World.PT[11] += d - c;\n        Dispatch();\n"
     f"        Engine.World.PT[12] += {TS} - d;"),
])

patch("bench/Fight/StageRun.cs", [
    ("        var clock = Stopwatch.StartNew();\n        for (int i = 0; i < frames; i++) host.RunFrame();",
     "        Array.Clear(Engine.World.PT);\n"
     "        var clock = Stopwatch.StartNew();\n"
     "        for (int i = 0; i < frames; i++) host.RunFrame();\n"
     '        string[] nm = { "start", "physics", "update", "calls+routines", "late", "destroy+switch", "draw", "",'
     ' "fixedupd", "integrate", "sync", "collide", "dispatch" };\n'
     '        for (int k = 0; k < nm.Length; k++) if (nm[k] != "")'
     ' Console.Write($"{nm[k]} {Engine.World.PT[k] * 1e6 / Stopwatch.Frequency / frames:F0}  ");\n'
     "        Console.WriteLine();"),
])
