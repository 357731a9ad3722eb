/*
 * Checks how sounds are made from JSON recipes under the Sounds folder and how prefab fields refer
 * to them. The first class writes four recipes, two good, one unparsable and one with an unknown
 * key, then tests lookup, caching, logging and the check over the whole folder. The second loads a
 * small prefab with differing values in its sound field. Both use a temporary content root and
 * reset the static clip store before and after each test.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

[Collection("Sequential")]
public sealed class AudioClipsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    public AudioClipsTests()
    {
        Resources.ResetForTests();
        AudioClips.ResetForTests();
        Resources.ContentRoot = _dir.Path;
        // The four files cover a plain effect, looping music in a subfolder, JSON that breaks off,
        // and a valid recipe with one key the reader does not know.
        Write("Sounds/hit.json", """{"layers":[{"wave":"noise","duration":0.05}]}""");
        Write("Sounds/music/stage1.json", """{"bpm":120,"tracks":[{"notes":"C4 E4 G4 C5"}]}""");
        Write("Sounds/broken.json", """{"layers":[""");
        Write("Sounds/odd.json", """{"layers":[{"duration":0.05,"colour":"red"}]}""");
    }

    private void Write(string rel, string text)
    {
        var p = Path.Combine(_dir.Path, rel);
        // File.WriteAllText does not create folders, so the parent is made first; this matters for
        // "Sounds/music/stage1.json".
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Dispose()
    {
        AudioClips.ResetForTests();
        Resources.ResetForTests();
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Clips_come_from_recipe_files_once_and_by_resource_path()
    {
        // The short name is relative to Sounds, while Resources takes the path with the folder.
        // Both must return the same instance, so the recipe is rendered once.
        var hit = AudioClips.Get("hit");
        Assert.NotNull(hit);
        Assert.Equal("hit", hit!.Name);
        Assert.Same(hit, AudioClips.Get("hit"));
        Assert.Same(hit, Resources.Load<AudioClip>("Sounds/hit"));
        var music = Resources.Load<AudioClip>("Sounds/music/stage1");
        Assert.NotNull(music);
        Assert.True(music!.IsLoop);
        // Four notes of 5512.5 samples make 22050. Cutting each note to whole samples would give 4
        // × 5512 = 22048 and fail.
        Assert.Equal(4 * 5512.5, music.SampleCount);
    }

    [Fact]
    public void Missing_and_broken_recipes_answer_null_and_are_logged_once()
    {
        Assert.Null(AudioClips.Get("nope"));
        Assert.Null(AudioClips.Get("nope"));
        Assert.Null(Resources.Load<AudioClip>("Sounds/nope"));
        Assert.Equal(2, _log.Count(LogLevel.Warning)); // as text from the recipe lookup, once as a clip
        Assert.Null(AudioClips.Get("broken"));
        Assert.Null(AudioClips.Get("broken"));
        // Two requests give one error, so the failure is remembered and the recipe is not reported
        // again.
        Assert.Equal(1, _log.Count(LogLevel.Error));
        Assert.NotNull(AudioClips.Get("odd")); // an unknown key is reported but the sound is made
        Assert.True(_log.Has(LogLevel.Warning, "odd", "colour"));
    }

    [Fact]
    public void The_content_check_names_every_recipe_with_a_problem()
    {
        // Names are sorted, drop the Sounds folder and the extension, and keep the subfolder.
        Assert.Equal(new[] { "broken", "hit", "music/stage1", "odd" }, AudioClips.RecipeNames());
        var bad = AudioClips.CheckAll();
        Assert.Equal(new[] { "broken", "odd" }, bad.Select(b => b.Name));
        Assert.Contains(bad[1].Problems, p => p.Contains("colour"));
        // Four recipes less the broken one; "odd" counts because its clip is still made.
        Assert.Equal(3, AudioClips.PreloadAll());
    }
}

/// <summary>A component with a sound field, for the content reader test.</summary>
public class SoundHolder : Behaviour
{
    /// <summary>
    /// Starts as null, so a non-null value after loading shows that the content reader filled it.
    /// The field name is the key used in the prefab text.
    /// </summary>
    public AudioClip? clip;
}

[Collection("Sequential")]
public sealed class AudioContentTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    public AudioContentTests()
    {
        World.ResetForTests();
        AudioClips.ResetForTests();
        Resources.ContentRoot = _dir.Path;
        Directory.CreateDirectory(System.IO.Path.Combine(_dir.Path, "Sounds"));
        File.WriteAllText(System.IO.Path.Combine(_dir.Path, "Sounds", "hit.json"), """{"layers":[{"wave":"noise","duration":0.05}]}""");
    }

    public void Dispose()
    {
        AudioClips.ResetForTests();
        World.ResetForTests();
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// A missing name and a value of the wrong type are problems, while an explicit null is a valid
    /// way to say "no sound" and is not reported.
    /// </summary>
    [Theory]
    [InlineData("\"hit\"", true, false)]
    [InlineData("\"Sounds/hit\"", true, false)]
    [InlineData("\"nope\"", false, true)]
    [InlineData("3", false, true)]
    [InlineData("null", false, false)]
    public void Sound_fields_read_recipe_names_and_report_missing_ones(string value, bool found, bool problem)
    {
        var problems = new List<string>();
        // The value is pasted in as raw JSON, which is why the string cases carry their own
        // quotes. A bad value leaves the field null, but the object must still load.
        var go = Engine.Content.ContentLoader.LoadPrefabText(
            "{ \"name\": \"p\", \"components\": [ { \"type\": \"SoundHolder\", \"fields\": { \"clip\": " + value + " } } ] }",
            "fixture.json", problems);
        Assert.NotNull(go);
        Assert.Equal(found, go!.GetComponent<SoundHolder>()!.clip != null);
        Assert.Equal(problem, problems.Count > 0);
    }
}
