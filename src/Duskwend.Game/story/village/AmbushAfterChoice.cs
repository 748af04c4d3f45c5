using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;

namespace Duskwend.Game.Story;

/// <summary>
/// Plays an ambush when a chosen character dies, but only once the reservoir's choice went the given way:
/// both sides' fighters exist after either choice, and the captain falling to raiders after a mending must
/// not bring the watch out against the hero.
/// </summary>
public sealed class AmbushAfterChoice : Component
{
    [Required]
    public Village_Reservoir? village_Reservoir;

    /// <summary>The choice after which this death sets off the ambush.</summary>
    public EvilWon playsWhen = EvilWon.False;

    [Required]
    public Health? health;

    [Required]
    public Multiple_Enemy_Cinematic? cinematic;

    protected override void OnStart() => health?.OnDead.Subscribe(this, Health_OnDead);

    private void Health_OnDead(object sender)
    {
        if (village_Reservoir is { CompletedTheQuest: true } reservoir && reservoir.EvilEnum == playsWhen)
        {
            cinematic?.StartTheCinematic();
        }
    }
}
