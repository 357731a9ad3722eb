using Engine;
using Game.Data;

namespace Game.Economy;

/// <summary>
/// The level bar of one upgrade track: eight cells whose tiers spread the level over the bar (level 10 on eight
/// cells: two cells at tier 2, six at tier 1). A level above the track's maximum holds the maximum undrawn.
/// </summary>
[ExecutionOrder(-5)]
public sealed class ListLvManager : Behaviour
{
    public const int CellCount = 8;

    public Behaviour? AllConfig;
    /// <summary>1 HP, 2 attack rate, 3 invincibility time.</summary>
    public int ScriptTpye;
    public int maxUiLv;
    public int maxLv;
    public GameObject? LvTitle;
    public int lv;

    private readonly List<STsettingLv> _cells = new();

    protected override void Start()
    {
        if (ScriptTpye == 3) maxLv = Game.Data.AllConfig.MaxTimeLv;
        else if (ScriptTpye == 2) maxLv = Game.Data.AllConfig.MaxPowerLv;
        else if (ScriptTpye == 1) maxLv = Game.Data.AllConfig.MaxHpLv;
        MaxUiLv = CellCount;
        Lv = 0;
    }

    public int MaxUiLv
    {
        get => maxUiLv;
        set
        {
            int m = Transform.ChildCount;
            if (value < m)
                for (int i = 0; i < m - value; i++) GameObject.Destroy(Transform.GetChild(i).GameObject);
            else if (value > m && LvTitle != null)
                for (int i = 0; i < value - m; i++)
                {
                    var cell = GameObject.Instantiate(LvTitle, Transform);
                    cell.SetActive(true);
                    cell.Transform.LocalScale = System.Numerics.Vector3.One;
                }
            maxUiLv = value;
        }
    }

    public int Lv
    {
        get => lv;
        set
        {
            if (value > maxLv) { lv = maxLv; return; }
            int u = maxUiLv;
            Cells();
            for (int i = 0; i < u && i < _cells.Count; i++)
            {
                int tier = value / u + (i < value % u ? 1 : 0);
                _cells[i].SetLvTilte(tier);
            }
            lv = value;
        }
    }

    /// <summary>The live cells in order (a cell removed this frame is skipped).</summary>
    private void Cells()
    {
        _cells.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).GameObject;
            if (c.IsGone || !c.ActiveSelf) continue;
            var cell = c.GetComponent<STsettingLv>();
            if (cell != null) _cells.Add(cell);
        }
    }
}
