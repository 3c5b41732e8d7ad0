// The engine keeps its current runtime in static state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
