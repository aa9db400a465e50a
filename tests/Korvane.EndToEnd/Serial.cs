// Every end-to-end test runs a whole start in this process: the client's process-wide state allows one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
