// The game's singletons are static fields, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
