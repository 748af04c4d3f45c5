using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Game.Audio;

namespace Duskwend.Game.Interactables;

/// <summary>
/// Makes a bridge's jump into place read: a puff of dust where it lands and a heavy thud, on the same
/// lever event that moves it. Kept apart from <see cref="BridgeActivate"/> so a bridge without either
/// still works.
/// </summary>
public sealed class BridgeLanding : Component, IContentCheck
{
    /// <summary>The lever whose event lands the bridge.</summary>
    public LeverAnimEvent? leverAnim;

    /// <summary>The dust burst, at the landing place; optional.</summary>
    public ParticleSystem? dust;

    /// <summary>How many dust motes one landing throws up.</summary>
    public int dustCount = 60;

    /// <summary>The thud of the landing; optional.</summary>
    public AudioClip? landClip;

    public void CheckContent(ContentCheck check)
    {
        // A template leaves it to the scene that places it.
        if (check.IsSceneCheck && leverAnim is null)
        {
            check.Error(nameof(leverAnim), "the landing follows a lever: set its LeverAnimEvent");
        }
    }

    protected override void OnStart() => leverAnim?.OnLeverActivated.Subscribe(LeverAnimEvent_OnLeverActivated);

    private void LeverAnimEvent_OnLeverActivated(object sender)
    {
        dust?.Emit(dustCount);
        if (landClip is not null)
        {
            AudioManager.Instance.PlaySFX(landClip);
        }
    }
}
