using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using Game.Fight;

namespace Game.Flow;

/// <summary>Switches the fight into arcade mode 1 s after its first frame.</summary>
public class arcModeOn : Behaviour
{
    protected override void Start() => StartCoroutine(On());

    private static IEnumerator On()
    {
        yield return new WaitForSeconds(1f);
        gameConfig.arcMode = true;
    }
}
