/*
 * Prints a running log of one duel for a person to read. It asserts nothing, so only an exception
 * can fail it. The fighter and the arena's host are stepped in turn, and the log samples both
 * fighters' animation state, health and distance along with the input axes.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Game.Core;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

public sealed class TraceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("shooter", 1)]
    public void Trace(string kind, int seed)
    {
        using var arena = new TrainingArena(seed);
        arena.WithPool();
        var foe = arena.Enemy(kind, new Vector3(0f, 0f, 4f));
        using var f = new ScriptedFighter(arena.World, new FighterSettings());
        var ha = arena.Hero.GetComponentInChildren<Animator>()!;
        var fa = foe.Object.GetComponentInChildren<Animator>()!;
        var st = arena.Hero.GetComponent<Stamina>()!;
        var hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            // The fighter acts first so that the host's step runs on the input of this same frame.
            f.Step();
            arena.Host.Step();
            // Lines come at frames 0, 15, 30 and so on, plus any frame at which the hit count has
            // moved.
            if (f.Record.HitsTaken != hits || i % 15 == 0)
            {
                hits = f.Record.HitsTaken;
                output.WriteLine($"{i} {(f.Record.HitsTaken != hits ? "HIT" : "")} d {Vector3.Distance(arena.Hero.Transform.Position, foe.Transform.Position):0.00} {ha.GetCurrentStateInfo(0).Name} hp {arena.HeroHealth.HealthPoints} st {st.staminaAmt:0} foe {fa.GetCurrentStateInfo(0).Name} {fa.GetCurrentStateInfo(0).NormalizedTime:0.00} {foe.HealthPoints} in {arena.World.Input.Axis("MoveX"):0.00},{arena.World.Input.Axis("MoveY"):0.00} blk {arena.World.Input.IsHeld("Block")} hits {hits}");
            }
        }
    }
}
