// Static services (the engine, the log, the save store) are shared by the whole process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
