namespace Game.Fight;

/// <summary>
/// The class-wide fight state of one fight controller, with its defaults. A fresh instance is the state before
/// any fight; the controller's static members of the same names read and write it.
/// </summary>
public class FightState
{
    public float playerHp = 50;
    public float playerMaxHp = 50;
    public float pendakHp;
    public float maxPenHp = 1;
    public bool pendakMode;
    public float skillTime;
    public float skillMaxTime = 80;
    public float pendakTime;
    public float pendakMaxTime = 2;
    public int _danmageLv = 1;
    public int _stageLv = 1;
    public int gemScore;
    public bool pauseMode;
    public bool debugMode;
    public bool gameoverMode;
    public int getStar;
    public bool bossTimeMode;
    public float bossTimeTick;
    public bool useSkill;
    public bool Skilling;
    public int bulletMaxNow;
    public int bulletMaxMax;
    public float atkCft = 1;
    public bool arcMode;
    public bool intoAni;
}
