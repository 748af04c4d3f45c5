using Duskwend.Engine.Core;

namespace Duskwend.Game.Player;

/// <summary>The base of the spells a hero could cast; the game has none yet.</summary>
public abstract class MagicSpell : Component
{
    /// <summary>The spell's visual effect.</summary>
    public SceneObject? effectVfx;

    public virtual void CastSpell()
    {
    }
}
