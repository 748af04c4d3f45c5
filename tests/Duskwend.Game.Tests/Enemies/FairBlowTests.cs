using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Enemies;

public sealed class FairBlowTests : IDisposable
{
    private readonly EnemyArena arena = new();

    public void Dispose() => arena.Dispose();

    [Theory]
    [InlineData(false)] // no target yet: the blow finds what stands in front, both colliders of the hero
    [InlineData(true)]
    public void One_swing_hurts_the_hero_once_however_many_colliders_or_receivers_hear_it(bool targeted)
    {
        // The arena's hero has a capsule and a controller, both on the enemies' attack layer.
        var hero = arena.Hero(new Vector3(0f, 0f, 1.2f));
        var grunt = arena.Enemy("grunt", Vector3.Zero);
        grunt.GetComponent<AI_Base>()!.Enabled = false;
        arena.Host.Step();
        var attack = grunt.GetComponent<Attack>()!;
        attack.attackTarget = targeted ? hero : null;
        var events = grunt.GetComponentInChildren<AI_AnimEvents>()!;
        var full = hero.HealthPoints;

        // The hit event of one swing reaching two receivers on the model.
        events.Hit();
        events.Hit();
        Assert.Equal(full - attack.damage, hero.HealthPoints);

        // The next swing hurts again.
        arena.Host.Step();
        events.Hit();
        Assert.Equal(full - 2f * attack.damage, hero.HealthPoints);
    }
}
