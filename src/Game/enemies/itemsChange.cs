using System.Numerics;
using Engine;
using Game.Fight;

namespace Game.Enemies;

/// <summary>
/// The stage's timed spawner of colour pickups: one when the fight starts, then one every 60 seconds until the
/// stage is cleared; a fixed colour (<see cref="itemNum"/> 1 red, 2 green, 3 blue, 4 yellow) or a random one.
/// </summary>
public class itemsChange : Behaviour
{
    public GameObject? r;
    public GameObject? g;
    public GameObject? b;
    public GameObject? y;
    public float i = 100f;
    [NonSerialized] public int itemIndex;
    public int itemNum;
    [NonSerialized] public gameConfig? GameConfig;

    public const float Period = 60f;
    public const float SpawnHeight = 12f;

    protected override void Start() => GameConfig = gameConfig.Main;

    protected override void Update()
    {
        var clear = GameConfig != null && !GameConfig.IsGone && GameConfig.clearMode;
        if (!clear && i >= Period)
        {
            itemIndex = itemNum != 0 ? itemNum : GameRandom.Range(1, 5);
            itemSet();
            i = 0f;
        }
        i += Time.DeltaTime;
    }

    public void itemSet()
    {
        var template = itemIndex switch { 1 => r, 2 => g, 3 => b, 4 => y, _ => null };
        if (template == null || template.IsGone) return;
        ObjectPool.GetInstance().GetObj(template, new Vector3(GameRandom.Range(-3f, 3f), SpawnHeight, 0f));
    }
}
