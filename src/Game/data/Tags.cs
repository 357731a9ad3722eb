namespace Game.Data;

/// <summary>
/// The object tags the content sets and the code compares, written once. They sit at the bottom of the folders so
/// that every folder can name them; the collision layers (names and numbers) are set up by the game's boot.
/// </summary>
public static class Tags
{
    public const string Player = "Player";
    /// <summary>The second player's plane.</summary>
    public const string PlayerP2 = "PlayerP2";
    public const string Enemy = "enemy";
    public const string NoHpEnemy = "NoHpEnemy";
    public const string EnemyStone = "enemyStone";
    /// <summary>An enemy shot the plane's shots and beams can destroy.</summary>
    public const string EnemyBluet = "enemyBluet";
    /// <summary>A budgeted enemy shot.</summary>
    public const string EnemyBullet = "enemybullet";
    public const string Bullet = "bullet";
    public const string BulletCross = "bulletCross";
    public const string Laser = "Laser";
    public const string Wall = "wall";
    public const string Boss2Card = "Boss2Card";
    public const string GemN = "gem_N";
    public const string PendakR = "pendak_R";
    public const string PendakY = "pendak_Y";
    public const string PendakB = "pendak_B";
    public const string PendakG = "pendak_G";
    /// <summary>The camera that shakes when the plane is hurt.</summary>
    public const string PostHurt = "PostHurt";
    public const string MainUICanvas = "mainUICanvas";
    /// <summary>The persistent service object that carries the rewarded-video service.</summary>
    public const string Advertisement = "Advertisement";
}
