// The app keeps its shared state in static classes, as designed; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
