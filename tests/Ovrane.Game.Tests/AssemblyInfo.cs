// The shell and the game keep their state in class-level fields; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
