/*
 * Puts a controller among capsules that are moved into it by writing their positions, and checks
 * that it keeps to the floor and out of walls. Each frame runs in the same order: the host steps,
 * the hero moves, then the crowd chases the hero's new position, so the next move starts with
 * capsules already overlapping him. Heights and wall distances are mostly checked inside the loop,
 * since a brief sinking could be gone by the last frame. Minimum distances at the end make sure
 * that the crowd or the wall really came into play.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Tests.Physics;

/// <summary>
/// A controller inside a crowd of capsules that keep walking into it, as enemies do into the hero: the
/// capsules it starts inside must never hide the floor or a wall from its sweeps.
/// </summary>
public sealed class CrowdedControllerTests : PhysicsFixture
{
    private const float Gravity = -9.8f;

    [Theory]
    [InlineData(8, false)]
    [InlineData(16, false)]
    [InlineData(8, true)]
    [InlineData(16, true)]
    public void In_a_crowd_it_stays_on_the_floor_standing_or_walking(int crowd, bool walking)
    {
        Floor(half: 80f); // the crowd shoves him about at walking speed
        var hero = Controller("Hero", Vector3.Zero);
        var others = new Crowd(this, crowd, hero);
        var travelled = 0f;
        // 900 frames are 15 s at 60 frames per second.
        for (var frame = 0; frame < 900; frame++)
        {
            Host.Step();
            // Turns by 0.01 rad per frame, 9 rad in all. At 4.5 / 60 = 0.075 m per frame that is a
            // circle of 7.5 m radius, so the hero keeps meeting the crowd from changing sides.
            var heading = new Vector3(MathF.Cos(frame * 0.01f), 0f, MathF.Sin(frame * 0.01f));
            var before = hero.Transform.Position;
            hero.Move(walking ? heading * 4.5f / 60f + new Vector3(0f, -0.1f, 0f) : new Vector3(0f, Gravity / 60f, 0f));
            // Sums the path length, not the net displacement, since walking in a circle returns to
            // where it began.
            travelled += Vector3.Distance(before, hero.Transform.Position);
            others.Chase(hero);
            Assert.True(hero.Transform.Position.Y > -0.01f, $"sank to {hero.Transform.Position} at frame {frame}");
        }

        Assert.True(hero.isGrounded);
        // Holds for the standing cases too, where Move gets no horizontal part: there the distance
        // comes from being pushed out of the capsules, which proves that the crowd pressed on him.
        Assert.True(travelled > 10f, $"moved only {travelled} m");
    }

    [Fact]
    public void Falling_into_a_crowd_it_lands_on_the_floor()
    {
        Floor(half: 80f);
        var hero = Controller("Hero", new Vector3(0f, 4f, 0f));
        // The ring is built at the hero's height and Chase keeps the capsules level with him, so
        // they fall along with him and surround him all the way down.
        var others = new Crowd(this, 12, hero);
        var fall = 0f;
        for (var frame = 0; frame < 240; frame++)
        {
            Host.Step();
            // A speed in m/s that grows by 0.163 per frame and is zero while grounded; the next
            // line turns it into a displacement. A free fall of 4 m takes about 0.9 s, or 54 of
            // the 240 frames.
            fall = hero.isGrounded ? 0f : fall + Gravity / 60f;
            hero.Move(new Vector3(0f, fall / 60f, 0f));
            others.Chase(hero);
        }

        Assert.InRange(hero.Transform.Position.Y, -0.01f, hero.skinWidth + 0.02f);
        Assert.True(hero.isGrounded);
    }

    [Fact]
    public void A_crowd_pressing_on_its_back_never_pushes_it_into_a_wall()
    {
        Floor(half: 80f);
        Box("Wall", new Vector3(0f, 1.5f, 4f), new Vector3(40f, 3f, 0.5f)); // its face at z = 3.75
        var hero = Controller("Hero", Vector3.Zero);
        var others = new Crowd(this, 12, hero, behind: true);
        var nearest = 0f;
        for (var frame = 0; frame < 600; frame++)
        {
            Host.Step();
            // At 0.05 m per frame the wall is reached early in the run, and the hero spends the
            // remaining frames pressed between it and the crowd.
            hero.Move(new Vector3(0f, -0.1f, 3f / 60f));
            others.Chase(hero);
            var p = hero.Transform.Position;
            Assert.True(p.Z <= 3.75f - hero.radius + 0.001f, $"went into the wall: {p} at frame {frame}");
            Assert.True(p.Y > -0.01f, $"sank to {p} at frame {frame}");
            nearest = MathF.Max(nearest, p.Z);
        }

        // Without this the wall check above would also pass for a hero who never got near the
        // wall.
        Assert.True(nearest > 3f, $"never reached the wall: {nearest}");
    }

    /// <summary>
    /// Capsules the size of the smallest enemy that walk at the hero at enemy speed and keep apart from each
    /// other, as the navigation agents do, so they stand inside his capsule and inside each other's.
    /// </summary>
    private sealed class Crowd
    {
        /// <summary>
        /// Metres per frame, not per second: 0.06.
        /// </summary>
        private const float Speed = 3.6f / 60f;
        /// <summary>
        /// Twice the capsule radius of 0.35, so neighbours start to push apart as soon as they
        /// overlap.
        /// </summary>
        private const float Spacing = 0.7f;
        private readonly CapsuleCollider[] capsules;

        public Crowd(CrowdedControllerTests test, int count, CharacterController hero, bool behind = false)
        {
            capsules = new CapsuleCollider[count];
            for (var i = 0; i < count; i++)
            {
                // By default the capsules form an even ring. With behind set they span 1.1 to 1.9
                // pi, 198 to 342 degrees, where the sine is negative, so they all start on the
                // hero's -Z side. That arc divides by count - 1 and needs two capsules or more.
                var angle = behind ? MathF.PI * (1.1f + 0.8f * i / (count - 1)) : 2f * MathF.PI * i / count;
                var at = hero.Transform.Position + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 1.5f;
                ObjectBuilder.Create(test.World, $"Enemy{i}").At(at)
                    .With(out CapsuleCollider capsule, c =>
                    {
                        c.radius = 0.35f;
                        c.height = 1.7f;
                        // Half the height, which puts the object's origin at the capsule's foot,
                        // as for the hero.
                        c.center = new Vector3(0f, 0.85f, 0f);
                        c.movable = true;
                    }).Build();
                capsules[i] = capsule;
            }
        }

        public void Chase(CharacterController hero)
        {
            var target = hero.Transform.Position;
            foreach (var capsule in capsules)
            {
                var t = capsule.Transform;
                var to = new Vector3(target.X - t.Position.X, 0f, target.Z - t.Position.Z);
                // Limited to the remaining distance so that a capsule does not overshoot the hero.
                // Close to zero length the step is zero, because normalising such a vector would
                // give NaN.
                var step = to.Length() > 1e-4f ? Vector3.Normalize(to) * MathF.Min(Speed, to.Length()) : Vector3.Zero;
                // Capsules earlier in the array have already moved this frame and later ones have
                // not, so the result depends on the array order, which is fixed.
                foreach (var other in capsules)
                {
                    var away = t.Position - other.Transform.Position;
                    away.Y = 0f;
                    var gap = away.Length();
                    // The lower limit keeps the division by gap away from zero when two capsules
                    // stand on the same spot.
                    if (other != capsule && gap is > 1e-4f and < Spacing)
                    {
                        // Adds a quarter of the missing spacing: at a gap of 0.3 that is 0.4 *
                        // 0.25 = 0.1 m, more than the 0.06 walked in a frame.
                        step += away / gap * (Spacing - gap) * 0.25f;
                    }
                }

                // The Y part replaces the capsule's height with the hero's. Writing the position
                // involves no sweep, so nothing keeps a capsule from entering him.
                t.Position += step + new Vector3(0f, target.Y - t.Position.Y, 0f);
            }
        }
    }
}
