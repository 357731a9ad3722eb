using Engine;

namespace Game.Data;

// The records are class-wide stores; these component halves let scene data place them so that a scene
// start loads them. They do nothing per frame except the clock's tick.

/// <summary>Loads the save record at creation.</summary>
public partial class UserConfig : Behaviour
{
    protected override void Awake()
    {
        Instance = this;
        NewJson();
    }
}

/// <summary>Loads the game tables at creation.</summary>
public partial class AllConfig : Behaviour
{
    protected override void Awake()
    {
        Instance = this;
        NewJson();
    }
}

/// <summary>Loads the scene hand-over record at creation when none is live.</summary>
public partial class ScenceConfig : Behaviour
{
    protected override void Awake()
    {
        Instance = this;
        if (jsonData is null) NewJson();
    }
}

/// <summary>Loads the translations and re-reads the language from the save at every creation.</summary>
public partial class LanguageConfig : Behaviour
{
    protected override void Awake()
    {
        Instance = this;
        NewJson();
    }
}

/// <summary>Advances the clock by the scaled frame time; at hour 24 asks the network again in the next frame.</summary>
public partial class GameTimeManager : Behaviour
{
    protected override void Update()
    {
        if (Tick(Time.DeltaTime)) Invoke(nameof(RefetchGameTime), 0f);
    }

    /// <summary>The 0-second delayed fetch at hour 24 (the named call runs in the next frame's call phase).</summary>
    public void RefetchGameTime() => UpdateGameTime();
}
