using Engine;
using Game.Data;
using Game.Economy;
using Game.Enemies;
using Game.Fight;
using Game.Flow;
using Game.Stage;
using Game.UI;

namespace Game;

/// <summary>
/// The one reset of everything the game keeps class-wide, and of the engine's world. Every test kit calls it
/// before it sets up and when it ends; a test holds every game type with mutable class-wide state to it.
/// </summary>
public static class ClassWideState
{
    public static void ResetForTests()
    {
        World.ResetForTests();
        Program.ResetForTests();

        DataServices.ResetForTests();
        UserConfig.ResetForTests();
        AllConfig.ResetForTests();
        ScenceConfig.ResetForTests();
        LanguageConfig.ResetForTests();
        GameTimeManager.ResetForTests();
        DeviceInfo.ResetForTests();
        EasyJson.ResetForTests();
        RC4.ResetForTests();

        Templates.ResetForTests();
        ObjectPool.ResetForTests();
        gameConfig.ResetForTests();
        gameConfigP2.ResetForTests();
        ShotBudget.ResetForTests();
        WeaponSeams.ResetForTests();
        LinearLaser.ResetForTests();
        ControllerIndex.ResetForTests();

        enemyBullet.ResetForTests();
        boss2AI.ResetForTests();
        BOSS5AI.ResetForTests();

        WindowServices.ResetForTests();
        WindowSettings.ResetForTests();

        EconomyServices.ResetForTests();
        AdNetworks.ResetForTests();
        AdvertisementManager.ResetForTests();

        StageFlowServices.ResetForTests();
        MainScreenServices.ResetForTests();
        StageSelectServices.ResetForTests();
        SaveProblemNotice.ResetForTests();
        SceneChain.ResetForTests();
        StageScenes.ResetForTests();

        Game.Online.OnlineServices.ResetForTests();
    }
}
