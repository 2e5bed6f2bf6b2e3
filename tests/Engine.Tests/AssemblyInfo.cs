// The engine keeps the frame clock, input and the current scene in static state, as the app does.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
