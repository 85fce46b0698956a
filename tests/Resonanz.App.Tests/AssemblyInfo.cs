// The live scene keeps its level state in class-wide fields (they survive scene loads), so tests
// that build scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
