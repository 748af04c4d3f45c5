using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Rendering;

namespace Duskwend.Engine.Cameras;

/// <summary>
/// Sits on the main camera and puts it where the live virtual camera is. When the live camera changes it
/// blends position, rotation and field of view over the blend time (the default, or an override for that
/// pair), starting from wherever the camera is at that moment, and lands exactly on the target.
/// </summary>
[NeedsComponent(typeof(Camera))]
public sealed class CameraBrain : Component
{
    /// <summary>Design setting: the blend used unless an override names the pair.</summary>
    public CameraBlend defaultBlend = new();

    /// <summary>Design setting: blends for particular pairs of cameras (by object name).</summary>
    public List<CameraBlendOverride> customBlends = [];

    /// <summary>Design setting: blend in real time, so a paused game still finishes its camera moves.</summary>
    public bool ignoreTimeScale;

    private CameraSystem? system;
    private Camera? camera;
    private VirtualCamera? from;
    private CameraPose fromSnapshot;
    private float elapsed;

    /// <summary>Raised with the new live camera whenever it changes.</summary>
    public GameEvent<VirtualCamera> OnCameraActivated { get; } = new();

    /// <summary>The virtual camera the brain is showing or blending to.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    /// <summary>True while a blend runs.</summary>
    public bool IsBlending { get; private set; }

    /// <summary>The blend running (or last run).</summary>
    public CameraBlend ActiveBlend { get; private set; }

    /// <summary>How far the running blend is, 0 to 1 (1 when not blending).</summary>
    public float BlendProgress => IsBlending && ActiveBlend.time > 0f ? Math.Clamp(elapsed / ActiveBlend.time, 0f, 1f) : 1f;

    /// <summary>The pose the brain put the camera in last.</summary>
    public CameraPose Output { get; private set; }

    /// <summary>The blend that applies from one camera to another.</summary>
    public CameraBlend BlendFor(VirtualCamera? fromCamera, VirtualCamera toCamera)
    {
        var fromName = fromCamera?.Name ?? "";
        var toName = toCamera.Name;
        CameraBlend? anyToThis = null, thisToAny = null, any = null;
        foreach (var o in customBlends)
        {
            var fromMatches = IsAny(o.from) || o.from == fromName;
            var toMatches = IsAny(o.to) || o.to == toName;
            if (!fromMatches || !toMatches)
            {
                continue;
            }

            if (!IsAny(o.from) && !IsAny(o.to))
            {
                return o.blend;
            }

            if (IsAny(o.from) && !IsAny(o.to))
            {
                anyToThis ??= o.blend;
            }
            else if (!IsAny(o.from))
            {
                thisToAny ??= o.blend;
            }
            else
            {
                any ??= o.blend;
            }
        }

        return anyToThis ?? thisToAny ?? any ?? defaultBlend;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        system = World.GetSystem<CameraSystem>();
        camera = GetComponent<Camera>();
        Output = new CameraPose(Transform.Position, Transform.Rotation, camera?.fieldOfView ?? 60f);
    }

    /// <inheritdoc />
    protected override void OnEnable() => system!.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => system!.Remove(this);

    internal void Step(float deltaTime, VirtualCamera? live)
    {
        if (ignoreTimeScale)
        {
            deltaTime = World.Time.UnscaledDeltaTime;
        }

        if (live != ActiveVirtualCamera && live is not null)
        {
            var previous = ActiveVirtualCamera;
            var blend = previous is null ? CameraBlend.Cut : BlendFor(previous, live);
            if (IsBlending)
            {
                // A switch mid-blend starts from where the camera is now, not from either end.
                from = null;
                fromSnapshot = Output;
            }
            else
            {
                from = previous;
            }

            ActiveVirtualCamera = live;
            ActiveBlend = blend;
            elapsed = 0f;
            IsBlending = !blend.IsCut;
            OnCameraActivated.Raise(this, live);
        }

        var target = ActiveVirtualCamera;
        if (target is null)
        {
            return;
        }

        if (IsBlending)
        {
            elapsed += deltaTime;
            // Summed frame times fall a hair short of the total; the last frame must still land on the target.
            if (elapsed >= ActiveBlend.time - 1e-4f)
            {
                IsBlending = false;
            }
        }

        if (IsBlending)
        {
            var start = from?.State ?? fromSnapshot;
            Apply(CameraPose.Lerp(start, target.State, ActiveBlend.Weight(elapsed / ActiveBlend.time)));
        }
        else
        {
            Apply(target.State);
        }
    }

    private void Apply(in CameraPose pose)
    {
        Output = pose;
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (camera is not null)
        {
            camera.fieldOfView = pose.FieldOfView;
        }
    }

    private static bool IsAny(string? name) => string.IsNullOrEmpty(name) || name == "*";
}
