using Engine;
using Game.Data;

namespace Game.UI;

/// <summary>Hides or shows an optional effect object by the stored low-spec setting when its scene starts.</summary>
public sealed class FpsLvManager : Behaviour
{
    protected override void Start()
    {
        int lv = UserConfig.FpsLv;
        if (lv == 0)
        {
            GameObject.SetActive(false);
            Log.Info("屏蔽特效物体：" + GameObject.Name);
        }
        else if (lv == -1)
        {
            GameObject.SetActive(true);
            Log.Info("显示特效物体：" + GameObject.Name);
        }
    }
}
