// The game keeps shared state in static fields (singletons, hubs); tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
