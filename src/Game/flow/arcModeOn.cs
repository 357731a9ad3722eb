using System.Collections;
using Engine;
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
