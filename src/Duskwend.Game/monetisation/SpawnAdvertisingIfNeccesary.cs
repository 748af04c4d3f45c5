using Duskwend.Engine.Core;

namespace Duskwend.Game.Monetisation;

/// <summary>
/// Gives a level its advertising (the provider's panels and the banner, interstitial and rewarded
/// components) on a canvas of its own above the pause menu, made from the template when the loaded scenes
/// have none; then this component goes.
/// </summary>
public sealed class SpawnAdvertisingIfNeccesary : Component
{
    public ObjectTemplate? advertisingObject;

    protected override void OnCreate()
    {
        if (World.Services.Get<AdvertisingProvider>() is null && World.FindObjectOfType<AdvertisingProvider>(includeInactive: true) is null)
        {
            if (advertisingObject is null)
            {
                Log.Error($"{this}: no advertising in the scene and no template to make it from; no break can be shown.");
            }
            else
            {
                World.Instantiate(advertisingObject);
            }
        }

        World.Destroy(this);
    }
}
