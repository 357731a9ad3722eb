namespace Engine.Scenes;

/// <summary>
/// An asynchronous scene load. <see cref="Progress"/> goes 0 → 0.9 while the scene is built, then 1 when it
/// replaces the active scene (at the end of a frame). With <see cref="AllowSceneActivation"/> false it waits at 0.9.
/// A routine can yield it to wait until done. An unknown scene ends at once with <see cref="Failed"/> set.
/// </summary>
public sealed class SceneLoad : CustomWait
{
    internal SceneLoad(string name) { SceneName = name; }

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the load ends (done or failed).</summary>
    public event Action<SceneLoad>? Completed;

    internal List<GameObject>? Built;
    internal Scene? PendingScene;
    internal int BuiltFrame;

    internal void Finish()
    {
        IsDone = true;
        try { Completed?.Invoke(this); } catch (Exception e) { Log.Exception(e, $"scene load \"{SceneName}\" completed handler"); }
    }

    public override bool KeepWaiting => !IsDone;
}
