/*
 * Loads a scene holding one object, "Arena", with a single bare component, and expects a
 * ContentException whose text names the file, the object and the field. ScratchContent holds the
 * written scene and supplies the host.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>A boss fight's companions authored so that they could never work fail on load, naming object and field.</summary>
public sealed class BossContentTests : IDisposable
{
    private readonly ScratchContent content = new("boss");

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Some components appear in several rows because one load reports all their missing fields
    /// together. Each row looks for one message inside that text, so further errors do not disturb
    /// it.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "BossDoorTrigger" }""", "field '_boss': an arena door starts its boss")]
    [InlineData("""{ "type": "BossDoorTrigger" }""", "field '_bossHpAppear': an arena door shows the boss's health bar: the scene needs a BossHPAppear")]
    [InlineData("""{ "type": "BossHPAppear" }""", "field 'realUIFill'")]
    [InlineData("""{ "type": "BossCinematic" }""", "field 'bossCamera'")]
    [InlineData("""{ "type": "BossCinematic" }""", "field 'animator': an introduction plays the boss's animation")]
    [InlineData("""{ "type": "BossCinematic" }""", "field 'bossDialogueString': an introduction shows the boss's line")]
    [InlineData("""{ "type": "BossCinematic" }""", "field 'playerCamera': set the hero's camera, or name an object of the scene \"MainVirtualCamera\"")]
    [InlineData("""{ "type": "Portal" }""", "field 'exitPoint'")]
    public void A_fight_companion_left_unwired_names_its_object_and_field(string component, string message)
    {
        content.Write("scenes/Broken.scene.json", $$"""{ "scene": "Broken", "objects": [ { "name": "Arena", "components": [ {{component}} ] } ] }""");
        using var host = content.Host();

        var error = Assert.Throws<ContentException>(() => host.LoadScene("Broken"));

        Assert.Contains("Broken.scene.json: object 'Arena', " + message, error.Message, StringComparison.Ordinal);
    }
}
