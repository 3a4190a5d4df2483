// Worlds share process-wide statics (layer names, controller instances), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
