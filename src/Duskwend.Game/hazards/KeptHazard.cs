using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Game.Hazards;

/// <summary>Lays a hazard told to stay, so a picture or a benchmark can hold a short-lived zone.</summary>
public static class KeptHazard
{
    /// <summary>Lays the hazard template at a point; a timed zone there never removes itself.</summary>
    public static SceneObject Lay(World world, string template, Vector3 at)
    {
        // Built under an inactive holder, so the zone is told to stay before any of it starts its clock.
        var holder = world.CreateObject("Kept " + template);
        holder.SetActive(false);
        holder.Transform.Position = at;
        var hazard = world.Instantiate(world.Content.LoadTemplate(template), holder.Transform);
        hazard.Transform.LocalPosition = Vector3.Zero;
        if (hazard.GetComponent<ArtilleryAOE>() is { } artillery)
        {
            artillery.destroyAfterStart = false;
        }

        if (hazard.GetComponent<StunAOE>() is { } stun)
        {
            stun.destroyAfterStart = false;
        }

        if (hazard.GetComponent<SlowDownAOE>() is { } slow)
        {
            slow.destroyTime = float.MaxValue;
        }

        holder.SetActive(true);
        return hazard;
    }
}
