// Each window test starts the desktop program on a shared display; one at a time keeps their
// windows from covering each other's clicks.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
