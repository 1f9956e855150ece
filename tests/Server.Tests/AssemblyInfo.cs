// Each test class has its own server on its own port and folder, so classes may run side by side.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
