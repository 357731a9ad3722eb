namespace Game.Data;

/// <summary>
/// Marks a class-wide list that is only a work buffer: filled and emptied within one call, holding nothing
/// between calls, so the class-wide reset leaves it alone.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ScratchBufferAttribute : Attribute { }
