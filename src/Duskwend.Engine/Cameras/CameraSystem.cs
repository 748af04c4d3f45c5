using Duskwend.Engine.Systems;

namespace Duskwend.Engine.Cameras;

/// <summary>
/// Keeps the active virtual cameras in activation order, picks the live one and drives every camera brain,
/// first thing in the late phase so audio and drawing see the final camera.
/// </summary>
public sealed class CameraSystem : EngineSystem
{
    private readonly List<VirtualCamera> active = [];
    private readonly List<CameraBrain> brains = [];
    private long nextStamp;

    /// <summary>Cameras move before anything else reads them in the late phase.</summary>
    public override int Order => -100;

    /// <summary>The active virtual cameras, oldest activation first.</summary>
    public IReadOnlyList<VirtualCamera> ActiveCameras => active;

    /// <summary>The live camera: highest priority, then most recently activated; null when none is active.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            for (var i = 0; i < active.Count; i++)
            {
                var c = active[i];
                if (best is null || c.priority > best.priority || (c.priority == best.priority && c.ActivationStamp > best.ActivationStamp))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    internal void Activated(VirtualCamera camera)
    {
        camera.ActivationStamp = ++nextStamp;
        active.Remove(camera);
        active.Add(camera);
    }

    internal void Deactivated(VirtualCamera camera) => active.Remove(camera);

    internal void Add(CameraBrain brain)
    {
        if (!brains.Contains(brain))
        {
            brains.Add(brain);
        }
    }

    internal void Remove(CameraBrain brain) => brains.Remove(brain);

    /// <inheritdoc />
    protected internal override void LateStep(float deltaTime)
    {
        for (var i = 0; i < active.Count; i++)
        {
            active[i].UpdateState(deltaTime);
        }

        var live = Live;
        for (var i = 0; i < brains.Count; i++)
        {
            brains[i].Step(deltaTime, live);
        }
    }
}
