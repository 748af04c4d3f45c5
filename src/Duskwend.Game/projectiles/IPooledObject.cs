namespace Duskwend.Game.Projectiles;

/// <summary>A pooled object that wants to hear when the pool hands it out.</summary>
public interface IPooledObject
{
    /// <summary>Called on the copy right after it was placed and activated.</summary>
    void OnObjectSpawn();
}
