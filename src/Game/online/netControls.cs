using Engine;

namespace Game.Online;

/// <summary>A networked player of the LAN test: on a player that is not the local one its listed behaviours are off.</summary>
public sealed class netControls : Behaviour
{
    public bool isLocalPlayer = true;
    public List<Behaviour> componentsToDisable = new();

    protected override void Start()
    {
        if (isLocalPlayer) return;
        Log.Info("its not local player");
        foreach (var b in componentsToDisable) if (b != null) b.Enabled = false;
    }
}
