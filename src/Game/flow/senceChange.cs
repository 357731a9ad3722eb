using Engine;
using Engine.Scenes;

namespace Game.Flow;

/// <summary>A button component that loads a fixed scene at once.</summary>
public sealed class senceChange : Behaviour
{
    public string sence = "";

    public void OnClick()
    {
        if (sence.Length == 0) { Log.Error("senceChange: 没有设置场景名"); return; }
        SceneManager.LoadScene(sence);
    }
}
