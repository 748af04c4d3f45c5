using System.Numerics;
using Duskwend.Engine.UI;

namespace Duskwend.Desktop.Input;

/// <summary>Asks the interface whether a window point is on a widget that catches pointers.</summary>
internal interface IPointerTargets
{
    bool Blocks(Vector2 windowPoint);
}

/// <summary>The world's UI system as pointer targets, with the layout of the last frame (what is on screen).</summary>
internal sealed class UiPointerTargets(UISystem ui) : IPointerTargets
{
    public bool Blocks(Vector2 windowPoint) => ui.Raycast(windowPoint) is not null;
}
