// The game keeps its one-per-scene services in static `instance` fields, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
