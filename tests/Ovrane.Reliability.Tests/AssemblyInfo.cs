// The shell keeps its state in class-level fields; the corpus runs one input at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
