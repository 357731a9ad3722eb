/// <summary>
/// Keeps tests in the "Sequential" collection from running beside other collections.
/// </summary>
[CollectionDefinition("Sequential", DisableParallelization = true)] public sealed class SequentialCollection { }
