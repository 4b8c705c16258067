// Managers keep a static Instance, so game tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
