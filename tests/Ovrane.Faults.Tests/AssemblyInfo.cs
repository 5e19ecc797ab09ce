// The shell keeps its state in class-level fields, as the game code expects; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
