// The runtime under test is reached through a static current instance; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
