/*
 * Checks how audio clips are found, rendered from JSON recipes or decoded from WAV files, and how
 * bad input is refused. Some tests read the content folder beside the test binaries through one
 * shared library. The others write small files to a folder of their own and open a fresh library
 * on it, because they need exact or broken content. The Wav helper builds the bytes for the
 * decoding test, so its samples can be compared one by one.
 */
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Tests.Content;

namespace Duskwend.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// Static, so the cases share one library although xUnit makes a new test object for each.
    /// </summary>
    private static readonly ContentLibrary Shipped = new(Path.Combine(AppContext.BaseDirectory, "content"));

    [Theory]
    [InlineData("Sounds/Defailt_DMG", "Defailt_DMG")]
    [InlineData("Sounds/Heal_Default", "Heal_Default")]
    [InlineData("Sounds/DefaultButton", "DefaultButton")]
    [InlineData("Sounds/Ground_Step1.wav", "Ground_Step1")]
    [InlineData("Sounds/Ground_Step2.wav", "Ground_Step2")]
    [InlineData("sounds/ground_step1", "Ground_Step1")]
    [InlineData("Sword_Swing2", "Sword_Swing2")]
    public void Resource_paths_resolve_with_or_without_extension_whatever_their_case(string path, string name)
    {
        Assert.True(Shipped.AssetExists(typeof(AudioClip), path));
        // The name comes from the stored file, not from the request: sounds/ground_step1 still
        // yields Ground_Step1. A bare name such as Sword_Swing2 resolves without its folder.
        Assert.Equal(name, Shipped.LoadAsset<AudioClip>(path).Name);
    }

    [Theory]
    [InlineData("Sounds/Nothing")]
    [InlineData("Sounds/../scenes/x")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Unknown_or_escaping_paths_are_no_sound(string path)
    {
        // Both calls must agree: a path that is reported as absent must also fail to load, rather
        // than give an empty clip.
        Assert.False(Shipped.AssetExists(typeof(AudioClip), path));
        Assert.Throws<ContentException>(() => Shipped.LoadAsset<AudioClip>(path));
    }

    [Fact]
    public void Every_shipped_recipe_renders_a_sound_of_sensible_length_and_level()
    {
        var folder = Path.Combine(Shipped.Root, "sounds");
        // The whole double suffix is cut by length, so Music_Calm.sound.json becomes Music_Calm.
        // Removing just the last extension would leave .sound in the name.
        var names = Directory.GetFiles(folder, "*.sound.json").Select(f => Path.GetFileName(f)[..^".sound.json".Length]).ToList();
        Assert.Contains("Music_Calm", names);
        // Without a lower bound the loop below would pass on a folder that is nearly empty.
        Assert.True(names.Count >= 17);

        foreach (var name in names)
        {
            var clip = Shipped.LoadAsset<AudioClip>("Sounds/" + name);
            var peak = 0;
            foreach (var s in clip.Samples.Span)
            {
                // The cast matters: Math.Abs on a short throws for -32768, while as an int it
                // gives 32768.
                peak = Math.Max(peak, Math.Abs((int)s));
            }

            // The peak is on the 16-bit scale, so 3000 is roughly 9% of full level.
            Assert.True(peak > 3000, $"{name} is nearly silent");
            if (name.StartsWith("Music_", StringComparison.Ordinal))
            {
                Assert.InRange(clip.Length, 20f, 40f);
                Assert.Equal(2, clip.Channels);
            }
            else
            {
                Assert.InRange(clip.Length, 0.02f, 4f);
            }
        }
    }

    [Fact]
    public void The_same_recipe_always_gives_the_same_samples_and_the_seed_changes_the_noise()
    {
        using var content = new ContentFolder();
        // SEED stands unquoted in the text, which becomes valid JSON only once Replace puts a
        // number there. The noise layer is what the seed must change.
        const string recipe = """{ "seed": SEED, "layers": [ { "wave": "noise", "duration": 0.1, "filter": { "type": "lowpass", "cutoff": 800, "to": 200 } }, { "wave": "saw", "note": "A3", "duration": 0.1, "unison": 3, "detune": 9 } ] }""";
        content.Write("sounds/A.sound.json", recipe.Replace("SEED", "5", StringComparison.Ordinal))
            .Write("sounds/B.sound.json", recipe.Replace("SEED", "5", StringComparison.Ordinal))
            .Write("sounds/C.sound.json", recipe.Replace("SEED", "6", StringComparison.Ordinal));
        var library = new ContentLibrary(content.Root);

        var a = library.LoadAsset<AudioClip>("Sounds/A").Samples.ToArray();
        // A second library has to render the recipe anew, whereas asking the first one again would
        // only return the clip it already holds.
        var again = new ContentLibrary(content.Root).LoadAsset<AudioClip>("Sounds/A").Samples.ToArray();
        var b = library.LoadAsset<AudioClip>("Sounds/B").Samples.ToArray();
        var c = library.LoadAsset<AudioClip>("Sounds/C").Samples.ToArray();

        Assert.Equal(a, again);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // Within one library both spellings lead to the same object. The .wav ending is accepted
        // even though the folder holds only a recipe.
        Assert.Same(library.LoadAsset<AudioClip>("Sounds/A"), library.LoadAsset<AudioClip>("sounds/a.wav"));
    }

    [Theory]
    [InlineData("""{ "layers": [ { "wave": "buzz", "duration": 0.1 } ] }""", "layers[0]', field 'wave'")]
    [InlineData("""{ "layers": [ { "wave": "sine" } ] }""", "layers[0]', field 'duration'")]
    [InlineData("""{ "sampleRate": 12345, "layers": [ { "duration": 0.1 } ] }""", "field 'sampleRate'")]
    [InlineData("""{ "tracks": [ { "voice": { "wave": "sine" }, "notes": "C4:1 H9:1" } ] }""", "tracks[0]', field 'notes': 'H9' is not a note")]
    [InlineData("""{ "layers": [ { "duration": 0.1, "filter": { "type": "notch" } } ] }""", "layers[0].filter', field 'type'")]
    [InlineData("""{ "layers": [ { "duration": 0.1, "volume": 2 } ] }""", "field 'volume': unknown key")]
    [InlineData("""{ "layers": [] }""", "needs at least one layer or track")]
    [InlineData("""{ "layers": [ { "duration": 0.1 } """, "not valid JSON")]
    public void A_bad_recipe_names_the_file_the_layer_and_the_field(string recipe, string expected)
    {
        using var content = new ContentFolder();
        content.Write("sounds/Bad.sound.json", recipe);
        var library = new ContentLibrary(content.Root);

        var ex = Assert.Throws<ContentException>(() => library.LoadAsset<AudioClip>("Sounds/Bad"));

        // The message must carry the path as it is on disk, with its suffix, and not the
        // Sounds/Bad that was asked for.
        Assert.Contains("sounds/Bad.sound.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wav_file_is_decoded_and_wins_over_a_recipe_of_the_same_name()
    {
        using var content = new ContentFolder();
        // Six samples in two channels make three frames. The values include both ends of the
        // 16-bit range, where a wrong sign or scale would show.
        short[] pcm = [0, 1000, -1000, 32767, -32768, 5];
        content.Write("sounds/Hit.sound.json", """{ "layers": [ { "duration": 0.1 } ] }""");
        File.WriteAllBytes(Path.Combine(content.Root, "sounds", "Hit.wav"), Wav(pcm, channels: 2, rate: 44100));
        // These three bytes are no real OGG stream, so the expected message has to come from the
        // file type and not from decoding.
        File.WriteAllBytes(Path.Combine(content.Root, "sounds", "Music.ogg"), [1, 2, 3]);
        var library = new ContentLibrary(content.Root);

        var clip = library.LoadAsset<AudioClip>("Sounds/Hit");
        var ogg = Assert.Throws<ContentException>(() => library.LoadAsset<AudioClip>("Sounds/Music"));

        Assert.Equal(pcm, clip.Samples.ToArray());
        Assert.Equal((2, 44100, 3), (clip.Channels, clip.SampleRate, clip.Frames));
        Assert.Contains("OGG files are not supported", ogg.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a 16-bit PCM WAV file: a 44-byte header followed by the samples, which must already
    /// be interleaved by channel. BinaryWriter writes little-endian numbers, as the format
    /// requires, and the casts to short matter because they make a field two bytes wide instead of
    /// four.
    /// </summary>
    internal static byte[] Wav(short[] samples, int channels, int rate)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes, hence 36 for the rest of the header. Six
        // samples give 36 + 12 = 48.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 44100 Hz in stereo gives 176400 and 4.
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            w.Write(s);
        }

        return stream.ToArray();
    }
}
