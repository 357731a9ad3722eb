/*
 * Shared ground for the content tests: a base class that gives each test its own temporary content
 * folder, and the component and value types their JSON is read into. The constructor points the
 * static Resources.ContentRoot at the folder, Write fills it, and Dispose undoes both, so tests
 * using it must not run side by side.
 */
using System.Numerics;
using Engine.BehaviourTrees;
using Engine.Tests.Core;

namespace Engine.Tests.Content;

public enum Mode { Easy, Normal, Hard }

[Serializable]
public sealed class Wave
{
    public int Count;
    public float Delay;
    public List<string> Enemies = new();
}

/// <summary>A component with one field of every kind the content format carries.</summary>
public sealed class Loadout : Behaviour
{
    public int Hp;
    public float Speed;
    public string Title = "";
    public bool Boss;
    public Mode Mode;
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Color Glow;
    public List<int> Levels = new();
    public float[] Rates = Array.Empty<float>();
    public Wave Wave = new();
    public List<Wave> Waves = new();
    public GameObject? Muzzle;
    public Transform? MuzzleTransform;
    public Loadout? Partner;
    public GameObject? Bullet;
    public ActionEvent OnFire = new();
    public ActionEvent<float> OnCharge = new();
    public BehaviourTreeData? Brain;
    [SerializeField] private int _secret = 0; // an initialiser keeps CS0649 quiet for loaded-only fields
    public int Secret => _secret;
    /// <summary>
    /// Records each call in order, so a test can tell which object an event reached and with what
    /// argument.
    /// </summary>
    public readonly List<string> Heard = new();

    public void Fire() => Heard.Add("fire");
    public void Say(string word) => Heard.Add("say " + word);
    public void Charge(float f) => Heard.Add($"charge {f}");
}

public abstract class ContentTest : WorldTest
{
    protected readonly string Root;

    protected ContentTest()
    {
        Root = Path.Combine(Path.GetTempPath(), "content-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Resources.ContentRoot = Root;
    }

    /// <summary>
    /// Creates missing subfolders first, so "Prefabs/a.json" works in an empty root.
    /// </summary>
    protected void Write(string relativePath, string json)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    public override void Dispose()
    {
        base.Dispose();
        Resources.ContentRoot = null!; // back to the default folder
        // A file still held open must not fail a test that has already passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
