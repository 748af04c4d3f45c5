using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The demon's arena headless: the real hero, the real demon, and a record of the actions it enters.</summary>
internal sealed class DemonField : IDisposable
{
    /// <summary>Where the demon waits, facing the gate.</summary>
    public static readonly Vector3 DemonStart = new(0f, 0f, 16f);

    public DemonField(int seed = 7)
    {
        Host = GameHost.Create(seed);
        Host.LoadScene("DemonArena");
        Host.Step();
        Demon = Host.World.FindObjectOfType<Demon>()!;
        Events = Host.World.FindObjectOfType<Demon_Anim>()!;
        Hero = Host.World.Find("Player")!.GetComponent<Health>()!;
        Animator = Demon.Object.GetComponentInChildren<Animator>()!;
    }

    public HeadlessHost Host { get; }

    public Demon Demon { get; }

    public Demon_Anim Events { get; }

    public Health Hero { get; }

    public Health DemonHealth => Demon.GetHealth();

    public Animator Animator { get; }

    public string State => Animator.GetCurrentStateInfo(0).Name;

    public float Now => Host.World.Time.TimeF;

    /// <summary>Every action in the order entered, with the game time it was entered at.</summary>
    public List<(Demon.Action Action, float At)> Actions { get; } = [];

    public Demon.Action[] ActionOrder => Actions.ConvertAll(a => a.Action).ToArray();

    public float FlatDistance => Vector2.Distance(new(Demon.Transform.Position.X, Demon.Transform.Position.Z), new(Hero.Transform.Position.X, Hero.Transform.Position.Z));

    public void Dispose() => Host.Dispose();

    /// <summary>A hero who cannot fall, so a test can watch the loop for as long as it likes.</summary>
    public DemonField Tough()
    {
        Hero.SetMaxHealth(1e6f);
        return this;
    }

    public void PlaceHero(Vector3 at)
    {
        var controller = Hero.GetComponent<CharacterController>()!;
        controller.Enabled = false;
        Hero.Transform.Position = at;
        controller.Enabled = true;
        Host.World.GetSystem<PhysicsWorld>().SyncTransforms();
    }

    /// <summary>Puts the hero that far in front of the demon (towards the gate) and starts the fight as the bar does.</summary>
    public void StartWithHeroAt(float metres)
    {
        PlaceHero(DemonStart - new Vector3(0f, 0f, metres));
        Actions.Add((Demon.action, Now));
        using (Host.World.Enter())
        {
            Demon.Activate();
        }
    }

    /// <summary>Steps frame by frame, noting each new action, until the condition holds; false when time ran out.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds, Action? everyFrame = null) =>
        Host.StepUntil(() =>
        {
            everyFrame?.Invoke();
            if (Actions.Count == 0 || Actions[^1].Action != Demon.action)
            {
                Actions.Add((Demon.action, Now));
            }

            return condition();
        }, (int)(maxSeconds * 60f));

    public bool StepUntilAction(Demon.Action action, float maxSeconds, Action? everyFrame = null) =>
        StepUntil(() => Demon.action == action, maxSeconds, everyFrame);

    /// <summary>Brings the demon down to that fraction of its maximum (rounded down to whole points) with one blow, as a sword would.</summary>
    public void WoundTo(float fraction)
    {
        using (Host.World.Enter())
        {
            DemonHealth.TakeDamage(DemonHealth.HealthPoints - MathF.Floor(fraction * DemonHealth.GetMaxHealth()), false, null);
        }
    }

    public RecordingAudioBackend RecordSounds()
    {
        var audio = new RecordingAudioBackend();
        Host.World.GetSystem<AudioSystem>().Backend = audio;
        return audio;
    }
}
