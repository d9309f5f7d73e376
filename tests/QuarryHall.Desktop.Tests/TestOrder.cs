// Each window test runs a real program on software GL with real-time waits; side by side they
// starve each other of CPU and their timings slip, so this project runs its tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
