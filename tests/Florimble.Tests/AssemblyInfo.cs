// The game keeps process-wide statics (singletons, run-time globals, the colour pick memory),
// as one launch of the app would; tests that run engines in-process take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
