using System.Runtime.CompilerServices;

// The benchmarks measure the internal queue and park the log thread between measured runs.
[assembly: InternalsVisibleTo("GameCore.Bench")]
