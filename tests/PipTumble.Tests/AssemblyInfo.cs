// Each engine keeps its own scene, lookups, look and log listeners, so tests run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace PipTumble.Tests;

