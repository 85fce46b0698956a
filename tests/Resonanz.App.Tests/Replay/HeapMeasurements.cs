namespace Resonanz.App.Tests.Replay;

/// <summary>
/// Tests that measure the whole process's heap run in this collection, after the parallel ones
/// and alone: another test allocating or freeing meanwhile would be counted as theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapMeasurements
{
    public const string Name = "Heap measurements";
}
