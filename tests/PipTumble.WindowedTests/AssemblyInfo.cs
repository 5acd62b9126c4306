// Every test class is a collection of its own, on virtual screens of its own, and each game is a
// process of its own: the classes run side by side. They mostly wait on their games, so all of them
// start at once, however few cores the machine has.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false, MaxParallelThreads = -1)]
