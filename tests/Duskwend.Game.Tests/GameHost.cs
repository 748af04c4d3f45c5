using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests;

/// <summary>Headless hosts over the game's real content folder, sharing one parsed library.</summary>
internal static class GameHost
{
    public static readonly ContentLibrary Content = new(ContentLibrary.DefaultRoot);

    public static HeadlessHost Create(int seed = 12345) => new(new HeadlessOptions { Content = Content, Seed = seed });
}
