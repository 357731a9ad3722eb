namespace Game.Economy;

/// <summary>What the plane grid reads of the launch window: which slot is being chosen and the two slots' planes.</summary>
public interface ILaunchSlots
{
    /// <summary>1 the main plane's slot, 2 the spare plane's.</summary>
    int OnButtonID { get; }
    SetPlanConfigManager? Plan1Manager { get; }
    SetPlanConfigManager? Plan2Manager { get; }
}
