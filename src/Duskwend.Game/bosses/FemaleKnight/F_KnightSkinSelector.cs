using Duskwend.Engine.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;

/// <summary>
/// Dresses the knight of the road to answer the hero the player chose: with the save record's chosen
/// character 2 (the male knight) she wears <see cref="maleMesh"/>, any other choice keeps the scene's look.
/// The knight's body is built on the hero's skeleton, so a look is one of her dresser's skins
/// (<see cref="CharacterVisualSet"/>), applied without touching her bones, clips or effects.
/// </summary>
public sealed class F_KnightSkinSelector : Component
{
    /// <summary>The chosen character that puts the knight in the male look.</summary>
    public const int MaleCharacter = 2;

    /// <summary>The save; the first one in the loaded scenes when empty.</summary>
    public LocalSave? localSave;

    /// <summary>The dresser of the knight's body; the first one among the children when empty.</summary>
    public CharacterVisualSet? meshRenderer;

    /// <summary>The male look, by its index in the dresser's skins.</summary>
    public int maleMesh = 1;

    protected override void OnCreate()
    {
        localSave ??= World.FindObjectOfType<LocalSave>();
        meshRenderer ??= GetComponentInChildren<CharacterVisualSet>();
    }

    protected override void OnStart()
    {
        if (localSave is null)
        {
            return;
        }

        localSave.DeserializeData();
        if (localSave.data.selectedCharacter == MaleCharacter)
        {
            meshRenderer?.SetIndex(maleMesh);
        }
    }
}
