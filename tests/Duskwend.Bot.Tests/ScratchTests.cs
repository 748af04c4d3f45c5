/*
 * Traces 40 s of a fight between the scripted fighter and a brute, then measures what the
 * fighter's own steps allocate. It prints a line for each new swing, each change of the brute's
 * health and each full second, and asserts nothing.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Game.Core;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

public sealed class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        using var arena = new TrainingArena(1);
        var foe = arena.Enemy("brute", new Vector3(0f, 0f, 4f));
        using var f = new ScriptedFighter(arena.World);
        var ha = arena.Hero.GetComponentInChildren<Animator>()!;
        var fa = foe.Object.GetComponentInChildren<Animator>()!;
        var swings = 0; var hp = foe.HealthPoints;
        for (int i = 0; i < 60 * 40; i++)
        {
            f.Step();
            // Looked at between the fighter's step and the host's, so the distance and animator
            // states printed are those the fighter swung at. A landed blow is looked for after the
            // host's step, which is what plays the frame.
            if (f.Record.Swings != swings)
            {
                swings = f.Record.Swings;
                output.WriteLine($"{i} SWING {f.Foe?.Object.Path} {f.Foe?.Transform.Position} d {Vector3.Distance(arena.Hero.Transform.Position, foe.Transform.Position):0.00} hero {ha.GetCurrentStateInfo(0).Name} foe {fa.GetCurrentStateInfo(0).Name} {fa.GetCurrentStateInfo(0).NormalizedTime:0.00}");
            }
            if (i % 60 == 0) output.WriteLine($"{i} d {Vector3.Distance(arena.Hero.Transform.Position, foe.Transform.Position):0.00} hero {ha.GetCurrentStateInfo(0).Name} st {arena.Hero.GetComponent<Stamina>()!.staminaAmt:0} foe {fa.GetCurrentStateInfo(0).Name} in {arena.World.Input.Axis("MoveX"):0.00},{arena.World.Input.Axis("MoveY"):0.00} {arena.Hero.Transform.Position}");
            arena.Host.Step();
            if (foe.HealthPoints != hp) { hp = foe.HealthPoints; output.WriteLine($"{i} LANDED {hp}"); }
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only the fighter is stepped here, not the host, so the count holds the bytes of 600 of
        // its decisions on this thread and none of the game's own frames.
        for (int i = 0; i < 600; i++) f.Step();
        output.WriteLine($"alloc per 600 steps {GC.GetAllocatedBytesForCurrentThread() - before}");
    }
}
