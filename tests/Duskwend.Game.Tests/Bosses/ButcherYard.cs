using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The butcher's yard scene, headless: the real hero, the real butcher, and a record of its stages.</summary>
internal sealed class ButcherYard : IDisposable
{
    public ButcherYard(int seed = 7)
    {
        Host = GameHost.Create(seed);
        Host.LoadScene("BossArenaTest");
        Host.Step();
        Butcher = Host.World.FindObjectOfType<Butcher>()!;
        Hero = Host.World.Find("Player")!.GetComponent<Health>()!;
        Animator = Butcher.Object.GetComponentInChildren<Animator>()!;
    }

    public HeadlessHost Host { get; }

    public Butcher Butcher { get; }

    public Health Hero { get; }

    public Health BossHealth => Butcher.GetHealth();

    public Animator Animator { get; }

    public string BossState => Animator.GetCurrentStateInfo(0).Name;

    /// <summary>Every stage in the order entered, with the game time it was entered at.</summary>
    public List<(ButcherStage Stage, float At)> Stages { get; } = [];

    public void Dispose() => Host.Dispose();

    /// <summary>Puts the hero at a point of the yard (the butcher waits at (0, 0, 17)).</summary>
    public void PlaceHero(Vector3 at)
    {
        var controller = Hero.GetComponent<CharacterController>()!;
        controller.Enabled = false;
        Hero.Transform.Position = at;
        controller.Enabled = true;
        Host.World.GetSystem<PhysicsWorld>().SyncTransforms();
    }

    /// <summary>Starts the fight the way the arena's health bar does.</summary>
    public void Start()
    {
        Stages.Add((Butcher.stage, Host.World.Time.TimeF));
        Butcher.Activate();
    }

    /// <summary>Steps frame by frame, noting each new stage, until the condition holds; false when time ran out.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds, Action? everyFrame = null) =>
        Host.StepUntil(() =>
        {
            everyFrame?.Invoke();
            if (Stages.Count == 0 || Stages[^1].Stage != Butcher.stage)
            {
                Stages.Add((Butcher.stage, Host.World.Time.TimeF));
            }

            return condition();
        }, (int)(maxSeconds * 60f));

    public bool StepUntilStage(ButcherStage stage, float maxSeconds, Action? everyFrame = null) =>
        StepUntil(() => Butcher.stage == stage, maxSeconds, everyFrame);

    public ButcherStage[] StageOrder => Stages.ConvertAll(s => s.Stage).ToArray();

    public float Distance => Vector3.Distance(Butcher.Transform.Position, Hero.Transform.Position);

    /// <summary>Starts recording what the yard plays.</summary>
    public RecordingAudioBackend RecordSounds()
    {
        var audio = new RecordingAudioBackend();
        Host.World.GetSystem<AudioSystem>().Backend = audio;
        return audio;
    }

    public Player_States HeroStates => Hero.GetComponent<Player_States>()!;
}
