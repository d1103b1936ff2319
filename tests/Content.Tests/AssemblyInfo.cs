// Levels and templates run the real game, whose static state (level events, view-model, pools) is shared:
// the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
