// One class at a time: every class here opens raylib's window or audio device, which exist once per
// process, and changes the DISPLAY the window opens on.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = true)]
